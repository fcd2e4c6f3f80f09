-- A scripted stand-in for the host's script API, for running the demo content without the app.
-- It keeps what the scripts did (texts, buttons, requests, sounds, errors) in `Fake` so that
-- scenarios can tap buttons, answer web requests, advance time and check what a child would see.
-- `Fake.templates[key]` (set by the test from the .prefab files) lists each template's binder names.
Fake = {
  now = 0, timers = {}, pending = {}, requests = {}, sounds = {}, errors = {}, logs = {},
  missing = {}, panels = {}, order = {}, loginShown = 0, quitCount = 0, templates = {},
}

local function record(list, value) list[#list + 1] = value end

print = function(...)
  local parts = {}
  for i = 1, select("#", ...) do parts[#parts + 1] = tostring(select(i, ...)) end
  record(Fake.logs, table.concat(parts, " "))
end

-- Work the host would do on a later frame (asset loads, tween ends).
local function later(fn) record(Fake.pending, fn) end

-- Timed work (delayed calls); `tag` replaces a pending call with the same tag.
local function at(delay, fn, tag)
  if tag then
    for i = #Fake.timers, 1, -1 do
      if Fake.timers[i].tag == tag then table.remove(Fake.timers, i) end
    end
  end
  record(Fake.timers, { due = Fake.now + math.max(delay, 0.0001), fn = fn, tag = tag })
end

-- Runs what is due within `seconds` (one frame when nil).
function Fake.Step(seconds)
  local target = Fake.now + (seconds or 0.016)
  repeat
    local work = Fake.pending
    Fake.pending = {}
    for _, fn in ipairs(work) do fn() end
    table.sort(Fake.timers, function(a, b) return a.due < b.due end)
    local t = Fake.timers[1]
    if t and t.due <= target then
      table.remove(Fake.timers, 1)
      Fake.now = t.due
      t.fn()
    end
  until #Fake.pending == 0 and not (Fake.timers[1] and Fake.timers[1].due <= target)
  Fake.now = target
end

GameLogger = {
  Log = function(m) record(Fake.logs, tostring(m)) end,
  LogWarning = function(m) record(Fake.logs, tostring(m)) end,
  LogError = function(m) record(Fake.errors, tostring(m)) end,
}

-- Namespaced as in the real API (PoemHost.AppConst, PoemHost.Util).
PoemHost = { AppConst = { WebUrl = "http://dev.local/" }, Util = {} }

local function newObject(name, parent)
  return { name = name, active = true, parent = parent, text = nil }
end

GlobalObjs = { s_windowPanel = newObject("WindowPanel"), s_topPanel = newObject("TopPanel") }

-- Panels --------------------------------------------------------------------------------------

PanelMgr = { instance = {} }

function PanelMgr.instance:ShowPanel(id, tbl, parent)
  local panel = Fake.panels[id]
  if panel == nil then
    local obj = newObject(tbl.panelName, parent)
    panel = { id = id, SceneObject = obj, Transform = obj }
    Fake.panels[id] = panel
  end
  panel.table, panel.shown = tbl, true
  for i = #Fake.order, 1, -1 do if Fake.order[i] == id then table.remove(Fake.order, i) end end
  record(Fake.order, id)
  return panel
end

function PanelMgr.instance:HidePanel(id)
  local panel = Fake.panels[id]
  if panel then panel.shown = false end
end

-- The panels shown, in drawing order ("LoginPanel,Dialog").
function Fake.Shown()
  local list = {}
  for _, id in ipairs(Fake.order) do if Fake.panels[id].shown then list[#list + 1] = id end end
  return table.concat(list, ",")
end

-- Templates and their binders ------------------------------------------------------------------

local Binder = {}
Binder.__index = Binder

function Binder:GetObj(name)
  return self.items[name]
end

function Binder:GetText(name)
  return self.items[name]
end

local function instantiate(key, parent)
  local names = Fake.templates[key]
  if names == nil then return nil end
  local go = newObject(key .. "(Clone)", parent)
  local binder = setmetatable({ items = {}, key = key, go = go }, Binder)
  for _, name in ipairs(names) do binder.items[name] = newObject(name, go) end
  go.binder = binder
  go.GetComponent = function(self, typeName) return typeName == "PrefabBinder" and self.binder or nil end
  return go
end

AddressablesMgr = { instance = {} }

function AddressablesMgr.instance:InstantiateAsync(key, parent, callback)
  later(function()
    local go = instantiate(key, parent)
    if go then parent.child = go end
    if callback then callback(go) end
  end)
end

function AddressablesMgr.instance:LoadSpriteAssetAssetAsync(key, callback)
  later(function() callback({ key = key }) end)
end

-- The UI toolkit -------------------------------------------------------------------------------

local function item(binder, name, op)
  local obj = binder and binder.items[name]
  if obj == nil then record(Fake.missing, op .. " " .. tostring(binder and binder.key) .. "." .. tostring(name)) end
  return obj
end

UGUITool = {}

function UGUITool.SetText(binder, name, text)
  local obj = item(binder, name, "SetText")
  if obj then obj.text = text end
  return obj
end

function UGUITool.SetButton(binder, name, onClick)
  local obj = item(binder, name, "SetButton")
  if obj then obj.onClick = onClick end
  return obj
end

function UGUITool.SetPrefabBindGameObjectActive(binder, name, active)
  local obj = item(binder, name, "SetPrefabBindGameObjectActive")
  if obj then obj.active = active end
end

function UGUITool.SetActiveSelf(go, active)
  if go then go.active = active end
end

function UGUITool.GetGameObjectFromPrefabBinder(binder, name)
  return item(binder, name, "GetGameObjectFromPrefabBinder")
end

function UGUITool.SetLocalScale(go, x, y, z) if go then go.scale = x end end
function UGUITool.DOScale(go, scale, time, ease, cb)
  if go then go.scale = scale end
  if cb then at(time, cb) end
end
function UGUITool.DGShakePosition(go) if go then go.shaken = (go.shaken or 0) + 1 end end
function UGUITool.DOText(text, value, time, cb)
  assert(text ~= nil, "DOText without a text")
  text.text = value
  if cb then at(time, cb) end
end

-- Services -------------------------------------------------------------------------------------

DelayCallMgr = { instance = {} }

function DelayCallMgr.instance:Call(a, b, c)
  if type(a) == "string" then at(b, c, a) else at(a, b) end
end

function DelayCallMgr.instance:Cancel(tag)
  for i = #Fake.timers, 1, -1 do
    if Fake.timers[i].tag == tag then table.remove(Fake.timers, i) end
  end
end

HTTPRequestMgr = { Instance = {} }

function HTTPRequestMgr.Instance:SendRequestURLByParams(url, data, onSuccess, onFail, method, headinfo)
  record(Fake.requests, { url = url, body = data, ok = onSuccess, fail = onFail, method = method, headinfo = headinfo })
end

-- Answers the oldest open request whose URL ends with `path`: with `body` (text) or, when
-- `failure` is given, with a failure text as the request manager reports it.
function Fake.Answer(path, body, failure)
  for i, r in ipairs(Fake.requests) do
    if r.url:sub(-#path) == path then
      table.remove(Fake.requests, i)
      if failure then r.fail(failure) else r.ok(body) end
      Fake.Step()
      return r
    end
  end
  error("no open request for " .. path)
end

AudioMgr = { instance = {} }
function AudioMgr.instance:PlayAddressableSound(key) record(Fake.sounds, key) return 0 end

function PoemHost.Util.LoginPanelShowCallBack() Fake.loginShown = Fake.loginShown + 1 end

AppQuitDefend = {}
function AppQuitDefend.DoQuit() Fake.quitCount = Fake.quitCount + 1 end

-- Helpers for scenarios ------------------------------------------------------------------------

-- The binder element `name` of the shown panel `panelId`.
function Fake.Element(panelId, name)
  local panel = Fake.panels[panelId]
  assert(panel and panel.shown, panelId .. " is not shown (shown: " .. Fake.Shown() .. ")")
  local go = panel.SceneObject.child
  assert(go, panelId .. " has no content yet")
  local obj = go.binder.items[name]
  assert(obj, panelId .. " has no element " .. name)
  return obj
end

function Fake.Text(panelId, name)
  return Fake.Element(panelId, name).text
end

-- A child's tap on the button `name` of panel `panelId`: it must be shown, active and wired.
function Fake.Tap(panelId, name)
  local obj = Fake.Element(panelId, name)
  assert(obj.active, panelId .. "." .. name .. " is hidden")
  assert(obj.onClick, panelId .. "." .. name .. " has no click handler")
  obj.onClick(obj)
  Fake.Step()
end
