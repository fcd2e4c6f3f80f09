-- Safe.Call runs lesson code so that a mistake in one lesson is logged with its traceback and
-- the app goes on (the child can still go back home). Use it around anything a button starts.
Safe = {}

-- Writes an error where developers will see it, whatever the logger's switches say.
function Safe.Report(where, message)
  local text = "[content error] " .. tostring(where) .. ": " .. tostring(message)
  print(text)
  GameLogger.LogError(text)
end

-- Calls fn(...) and returns true plus its results, or false after logging the error with its traceback.
function Safe.Call(where, fn, ...)
  local n, args = select("#", ...), { ... }
  local results = { xpcall(function() return fn(unpack(args, 1, n)) end, debug.traceback) }
  if not results[1] then
    Safe.Report(where, results[2])
    return false
  end
  return unpack(results)
end

-- Wraps fn so that every call of the wrapper is a Safe.Call (for button callbacks).
function Safe.Wrap(where, fn)
  return function(...) return Safe.Call(where, fn, ...) end
end
