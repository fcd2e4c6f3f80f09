-- A small dialog with a title, a message and one or two buttons, over everything else.
-- Dialog.Show{ title = "…", message = "…", confirm = "好", cancel = "取消" (optional),
--              onConfirm = function() end, onCancel = function() end }
Dialog = { panelName = "Dialog" }

function Dialog.Show(options)
  Dialog.options = options
  UI.Open(Dialog, GlobalObjs.s_topPanel)
end

-- The dialog shown when the web API cannot be reached; `retry` runs when the child taps 重试.
function Dialog.ShowNetworkError(retry)
  Dialog.Show{
    title = "网络开小差了",
    message = "请检查网络后，点“重试”再来一次。",
    confirm = "重试",
    onConfirm = retry,
  }
end

function Dialog:OnReady()
  UI.Button(self, "confirmBtn", function() Dialog.Answer("onConfirm") end)
  UI.Button(self, "cancelBtn", function() Dialog.Answer("onCancel") end)
  self:Fill()
end

function Dialog:OnReopen()
  self:Fill()
end

function Dialog:Fill()
  local o = self.options
  UI.Text(self, "title", o.title or "")
  UI.Text(self, "message", o.message or "")
  UI.Text(self, "confirmLabel", o.confirm or "好")
  UI.Show(self, "cancelBtn", o.cancel ~= nil)
  if o.cancel then UI.Text(self, "cancelLabel", o.cancel) end
  UI.Pop(UI.Object(self, "card"))
end

-- Hides the dialog first, so that the answer may open another dialog.
function Dialog.Answer(which)
  local o = Dialog.options or {}
  Dialog.options = nil
  UI.Close(Dialog)
  if o[which] then o[which]() end
end
