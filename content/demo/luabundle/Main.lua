Main = Main or {}

function Main.Init()
  print("Main.Init")
end

-- The first panel of the scripts: the login panel; once it is up the update panel goes.
function Main.Start()
  print("Main.Start")
  PanelMgr.instance:ShowPanel("LoginPanel", LoginPanel, GlobalObjs.s_windowPanel)
end
