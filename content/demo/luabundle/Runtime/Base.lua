-- The binding layer's base script: the Lua side of the frame loop and of the runtime's start.
-- Contract: docs/lua-runtime.md. Scripts subscribe per-frame work with
--   UpdateBeat:Add(fn[, owner])  LateUpdateBeat:Add(...)  FixedUpdateBeat:Add(...)
-- and remove it with :Remove(fn[, owner]). Time holds the current frame's times.

local setmetatable, ipairs = setmetatable, ipairs

local Beat = {}
Beat.__index = Beat

local function NewBeat()
  return setmetatable({ handlers = {}, firing = false, dirty = false }, Beat)
end

function Beat:Add(fn, owner)
  local list = self.handlers
  list[#list + 1] = { fn = fn, owner = owner }
end

function Beat:Remove(fn, owner)
  for _, h in ipairs(self.handlers) do
    if h.fn == fn and h.owner == owner and not h.removed then
      h.removed = true
      self.dirty = true
      break
    end
  end
  if not self.firing then self:Compact() end
end

function Beat:Compact()
  if not self.dirty then return end
  local kept = {}
  for _, h in ipairs(self.handlers) do
    if not h.removed then kept[#kept + 1] = h end
  end
  self.handlers = kept
  self.dirty = false
end

function Beat:Count()
  self:Compact()
  return #self.handlers
end

-- Handlers added while firing run from the next frame; removed ones stop at once.
function Beat:Fire(...)
  local list = self.handlers
  local n = #list
  self.firing = true
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      if h.owner ~= nil then h.fn(h.owner, ...) else h.fn(...) end
    end
  end
  self.firing = false
  self:Compact()
end

UpdateBeat = NewBeat()
LateUpdateBeat = NewBeat()
FixedUpdateBeat = NewBeat()

Time = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0.02, time = 0, frameCount = 0 }

function Update(deltaTime, unscaledDeltaTime)
  Time.deltaTime = deltaTime
  Time.unscaledDeltaTime = unscaledDeltaTime
  Time.time = Time.time + deltaTime
  Time.frameCount = Time.frameCount + 1
  UpdateBeat:Fire()
end

function LateUpdate()
  LateUpdateBeat:Fire()
end

function FixedUpdate(fixedDeltaTime)
  Time.fixedDeltaTime = fixedDeltaTime
  FixedUpdateBeat:Fire()
end

-- Preparation steps, run one per frame before the file list loads.
return {
  function() math.randomseed(os.time()) end,
  function() json = require("cjson.safe") end,
}
