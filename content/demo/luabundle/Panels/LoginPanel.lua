-- The first panel of the app: the title over the ink-wash mountains and a start button.
-- When it is up it tells the host (Util.LoginPanelShowCallBack), which closes the update panel.
LoginPanel = { panelName = "LoginPanel" }

function LoginPanel:OnReady()
  UI.Text(self, "title", "唐诗小课堂")
  UI.Text(self, "subtitle", "一起读古诗，看月亮")
  UI.Text(self, "startLabel", "开始学习")
  UI.Button(self, "startBtn", LoginPanel.OnStart)
  UI.Pop(UI.Object(self, "title"))
  UI.Play(UI.Sounds.welcome)
  Util.LoginPanelShowCallBack()
end

function LoginPanel:OnStart()
  UI.Close(LoginPanel)
  UI.Open(HomePanel)
end
