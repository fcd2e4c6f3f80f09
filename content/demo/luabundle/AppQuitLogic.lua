-- Called by the host on every request to quit (the window's close button, the back key).
-- The app only quits when the child confirms; AppQuitDefend.DoQuit then lets it go.
AppQuitLogic = {}

function AppQuitLogic.Defend()
  Dialog.Show{
    title = "要离开吗？",
    message = "下次再来读诗哦。",
    confirm = "离开",
    cancel = "再玩一会",
    onConfirm = function() AppQuitDefend.DoQuit() end,
  }
end
