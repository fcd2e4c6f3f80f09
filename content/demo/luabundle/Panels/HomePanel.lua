-- The home panel: one card per lesson of LessonList. The template has three card slots,
-- "lesson1" … "lesson3", each with "<slot>Title", "<slot>Author", "<slot>Card" (picture),
-- "<slot>State" (a line under the card) and "<slot>Btn".
HomePanel = { panelName = "HomePanel", slots = 3 }

function HomePanel:OnReady()
  UI.Text(self, "heading", "选一首诗")
  for i = 1, HomePanel.slots do
    self:FillSlot("lesson" .. i, LessonList[i])
  end
end

function HomePanel:FillSlot(slot, lesson)
  UI.Show(self, slot, lesson ~= nil)
  if lesson == nil then return end
  UI.Text(self, slot .. "Title", lesson.title)
  UI.Text(self, slot .. "Author", "〔" .. lesson.dynasty .. "〕" .. lesson.author)
  UI.Text(self, slot .. "State", lesson.ready and "去学习" or "即将上线")
  if lesson.card then UI.Picture(self, slot .. "Card", lesson.card) end
  UI.Button(self, slot .. "Btn", function()
    if lesson.ready then
      UI.Close(HomePanel)
      LessonPanel.Open(lesson)
    else
      UGUITool.DGShakePosition(UI.Object(self, slot), 0.3, 8, 10, 90, false, true)
    end
  end)
end

function HomePanel:OnReopen() end
