-- A lesson: the poem's title, its poet, the poem typed line by line, and the words to learn
-- (fetched from the web API). The "go on" button starts the quiz.
LessonPanel = { panelName = "LessonPanel" }

function LessonPanel.Open(lesson)
  LessonPanel.lesson = lesson
  UI.Open(LessonPanel)
end

function LessonPanel:OnReady()
  UI.Text(self, "nextLabel", "做练习")
  UI.Button(self, "nextBtn", function()
    UI.Close(LessonPanel)
    QuizPanel.Open(LessonPanel.lesson)
  end)
  UI.Button(self, "backBtn", function()
    UI.Close(LessonPanel)
    UI.Open(HomePanel)
  end)
  self:Fill()
end

function LessonPanel:OnReopen()
  self:Fill()
end

function LessonPanel:Fill()
  local lesson = LessonPanel.lesson
  UI.Text(self, "title", lesson.title)
  UI.Text(self, "author", "〔" .. lesson.dynasty .. "〕" .. lesson.author)
  UI.Text(self, "words", "")
  UI.Picture(self, "picture", lesson.card)
  -- Type one line after the other (the pending next line waits under the tag "lesson_line").
  for i = 1, #lesson.lines do
    UI.Text(self, "line" .. i, "")
  end
  LessonPanel.typing = {}
  LessonPanel.TypeLine(lesson, 1, LessonPanel.typing)
  WebApi.Post("/api/lesson/words", { lessonId = lesson.id }, function(data)
    LessonPanel.ShowWords(data.words)
  end)
end

-- `run` marks one typing of the poem; a newer Fill starts a new run and the old one stops.
function LessonPanel.TypeLine(lesson, i, run)
  if i > #lesson.lines or run ~= LessonPanel.typing then return end
  local text = LessonPanel.binder:GetText("line" .. i)
  UGUITool.DOText(text, lesson.lines[i], 0.8, function()
    DelayCallMgr.instance:Call("lesson_line", 0.2, function() LessonPanel.TypeLine(lesson, i + 1, run) end)
  end)
end

-- words: { { word = "床", pinyin = "chuáng", meaning = "…" }, … }
function LessonPanel.ShowWords(words)
  local parts = {}
  for _, w in ipairs(words) do
    parts[#parts + 1] = w.word .. " " .. w.pinyin
  end
  UI.Text(LessonPanel, "words", "生字：" .. table.concat(parts, " · "))
end
