-- Entry points of the scripts, called once by the host after every script of LuaFileList is
-- loaded: Main.Init first, then Main.Start.
Main = Main or {}

function Main.Init()
  print("Main.Init")
  math.randomseed(os.time())
end

-- The update panel is still up; the login panel closes it once it is shown.
function Main.Start()
  print("Main.Start")
  UI.Open(LoginPanel)
end
