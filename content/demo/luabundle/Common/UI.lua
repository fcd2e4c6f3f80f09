-- Small helpers over the host's UI toolkit, shared by the panels.
--
-- A panel is a Lua table with:
--   panelName  the panel id and the key of its template (content/demo/prefabs/<panelName>.prefab)
--   OnReady(self)           called once, when the template is built; self.binder is its PrefabBinder
--   OnShow(self, parent)    (optional) called by the panel manager on every show
-- Open it with UI.Open(PanelTable); hide it with UI.Close(PanelTable).
UI = {}

-- Sound keys (content/demo/audio); the start-up warms "login_new".
UI.Sounds = { click = "click", right = "correct", wrong = "wrong", welcome = "login_new" }

-- Ease numbers of the tweening engine.
UI.Ease = { Linear = 1, OutQuad = 6, OutBack = 27 }

function UI.Play(sound)
  AudioMgr.instance:PlayAddressableSound(sound)
end

-- Shows the panel on the window layer (or `layer`), building its template on the first show.
function UI.Open(panel, layer)
  local shown = PanelMgr.instance:ShowPanel(panel.panelName, panel, layer or GlobalObjs.s_windowPanel)
  panel.basePanel = shown
  if panel.binder then
    if panel.OnReopen then Safe.Call(panel.panelName .. ".OnReopen", panel.OnReopen, panel) end
    return
  end
  if panel.loading then return end
  panel.loading = true
  AddressablesMgr.instance:InstantiateAsync(panel.panelName, shown.Transform, function(go)
    panel.loading = false
    if go == nil then
      Safe.Report(panel.panelName, "template not found")
      return
    end
    panel.gameObject = go
    -- The template's root carries the PrefabBinder.
    panel.binder = go:GetComponent("PrefabBinder")
    Safe.Call(panel.panelName .. ".OnReady", panel.OnReady, panel)
  end)
end

function UI.Close(panel)
  PanelMgr.instance:HidePanel(panel.panelName)
end

-- A button of the panel's template: plays the click and runs `fn(self)` safely.
function UI.Button(panel, name, fn)
  return UGUITool.SetButton(panel.binder, name, function()
    UI.Play(UI.Sounds.click)
    Safe.Call(panel.panelName .. "." .. name, fn, panel)
  end)
end

function UI.Text(panel, name, text)
  return UGUITool.SetText(panel.binder, name, text)
end

-- Shows or hides the element `name`, whether the binder holds the object or one of its components.
function UI.Show(panel, name, visible)
  UGUITool.SetActiveSelf(UI.Object(panel, name), visible)
end

function UI.Object(panel, name)
  return UGUITool.GetGameObjectFromPrefabBinder(panel.binder, name)
end

-- Puts the sprite with asset key `key` into the image `name` of the panel (loaded once, shared).
function UI.Picture(panel, name, key)
  AddressablesMgr.instance:LoadSpriteAssetAssetAsync(key, function(sprite)
    local image = panel.binder:GetObj(name)
    if sprite ~= nil and image ~= nil then image.Sprite = sprite end
  end)
end

-- A soft pop: shrink a little and grow back (for correct answers and new cards).
function UI.Pop(go)
  UGUITool.SetLocalScale(go, 0.6, 0.6, 1)
  UGUITool.DOScale(go, 1, 0.35, UI.Ease.OutBack, nil)
end
