-- Asked on every quit request while the quit defence is on; the app stays until DoQuit.
AppQuitLogic = AppQuitLogic or {}

function AppQuitLogic.Defend()
  print("AppQuitLogic.Defend")
  AppQuitDefend.DoQuit()
end
