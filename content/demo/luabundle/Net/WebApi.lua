-- Calls to the app's web API. Every call posts a JSON body and expects a JSON answer of the form
--   { "code": 0, "msg": "ok", "data": { ... } }
-- where code 0 means success. The endpoints the lessons use:
--   POST /api/lesson/words  { "lessonId": "jingyesi" }
--     data = { lessonId, title, words = [ { word, pinyin, meaning } ] }
--   POST /api/lesson/quiz   { "lessonId": "jingyesi" }
--     data = { lessonId, questions = [ { id, line, answer, choices = [..], picture, hint } ] }
--     `line` is a line of the poem with the missing character written as "（ ）"; `picture` is
--     the asset key of the question's picture.
-- When the request fails (no network, server down, a broken answer), WebApi shows the network
-- error dialog; its retry button sends the same request again.
WebApi = {}

local cjson = require("cjson.safe")

-- AppConst.WebUrl is the web API's base address (a setting of the app), with or without a final "/".
function WebApi.Url(path)
  return (string.gsub(AppConst.WebUrl, "/+$", "")) .. path
end

-- Posts `body` (a Lua table) to `path`; calls onData(data) with the decoded "data" table.
function WebApi.Post(path, body, onData)
  local url = WebApi.Url(path)
  local function send()
    HTTPRequestMgr.Instance:SendRequestURLByParams(url, cjson.encode(body),
      function(bytes) WebApi.OnAnswer(url, bytes, onData, send) end,
      function(err) WebApi.OnFailure(url, err, send) end,
      "POST", "Content-Type,application/json")
  end
  send()
end

function WebApi.OnAnswer(url, bytes, onData, retry)
  local answer, err = cjson.decode(bytes)
  if type(answer) ~= "table" then
    return WebApi.OnFailure(url, "bad JSON: " .. tostring(err), retry)
  end
  if answer.code ~= 0 or type(answer.data) ~= "table" then
    return WebApi.OnFailure(url, "code " .. tostring(answer.code) .. " " .. tostring(answer.msg), retry)
  end
  Safe.Call("WebApi " .. url, onData, answer.data)
end

function WebApi.OnFailure(url, err, retry)
  Safe.Report("WebApi " .. url, err)
  Dialog.ShowNetworkError(retry)
end
