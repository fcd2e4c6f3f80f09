-- The login panel: its content comes from the "LoginPanel.prefab" template.
LoginPanel = LoginPanel or { panelName = "LoginPanel" }

function LoginPanel.OnShow(self, parent)
  if self.content == nil then
    self.content = AddressablesMgr.instance:InstantiateGameObject("LoginPanel.prefab", parent)
  end
  Util.LoginPanelShowCallBack()
end

function LoginPanel.OnHide(self)
end
