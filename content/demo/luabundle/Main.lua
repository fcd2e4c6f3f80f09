-- Entry points of the scripts, called once by the host after every script of LuaFileList is
-- loaded: Main.Init first, then Main.Start.
Main = Main or {}

-- Nothing to prepare yet: the runtime's base script has seeded math.random and loaded cjson.
function Main.Init()
  print("Main.Init")
end

-- The update panel is still up; the login panel closes it once it is shown.
function Main.Start()
  print("Main.Start")
  UI.Open(LoginPanel)
end
