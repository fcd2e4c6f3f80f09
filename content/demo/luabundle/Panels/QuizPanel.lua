-- The quiz after a lesson: a line of the poem with one character missing, a picture as a hint,
-- and three characters to choose from. The questions come from the web API
-- (POST /api/lesson/quiz, see Net/WebApi.lua); the result shows how many were right.
QuizPanel = { panelName = "QuizPanel", choices = 3, nextDelay = 1.2 }

function QuizPanel.Open(lesson)
  QuizPanel.lesson = lesson
  QuizPanel.questions = nil
  UI.Open(QuizPanel)
end

function QuizPanel:OnReady()
  for i = 1, QuizPanel.choices do
    UI.Button(self, "choice" .. i, function() QuizPanel.Choose(i) end)
  end
  UI.Text(self, "homeLabel", "回到首页")
  UI.Button(self, "homeBtn", QuizPanel.GoHome)
  UI.Button(self, "backBtn", QuizPanel.GoHome)
  self:Load()
end

function QuizPanel:OnReopen()
  self:Load()
end

function QuizPanel.GoHome()
  DelayCallMgr.instance:Cancel("quiz_next")
  UI.Close(QuizPanel)
  UI.Open(HomePanel)
end

-- Asks the web API for the questions; the network dialog's retry comes back here.
function QuizPanel:Load()
  local lesson = QuizPanel.lesson
  QuizPanel.SetMode("loading")
  UI.Text(self, "title", lesson.title .. " · 小练习")
  UI.Text(self, "question", "题目加载中……")
  WebApi.Post("/api/lesson/quiz", { lessonId = lesson.id }, function(data)
    QuizPanel.Start(data.questions)
  end)
end

-- questions: { { id, line, answer, choices = { "月", "日", "星" }, picture, hint }, … }
function QuizPanel.Start(questions)
  assert(type(questions) == "table" and #questions > 0, "the quiz has no questions")
  QuizPanel.questions = questions
  QuizPanel.index = 0
  QuizPanel.right = 0
  QuizPanel.Next()
end

function QuizPanel.SetMode(mode)
  UI.Show(QuizPanel, "board", mode ~= "result")
  UI.Show(QuizPanel, "result", mode == "result")
  for i = 1, QuizPanel.choices do UI.Show(QuizPanel, "choice" .. i, mode == "question") end
  UI.Show(QuizPanel, "markRight", false)
  UI.Show(QuizPanel, "markWrong", false)
end

function QuizPanel.Next()
  QuizPanel.index = QuizPanel.index + 1
  local q = QuizPanel.questions[QuizPanel.index]
  if q == nil then return QuizPanel.ShowResult() end
  QuizPanel.answered = false
  QuizPanel.SetMode("question")
  UI.Text(QuizPanel, "progress", "第 " .. QuizPanel.index .. " / " .. #QuizPanel.questions .. " 题")
  UI.Text(QuizPanel, "question", q.line)
  UI.Text(QuizPanel, "hint", q.hint or "")
  for i = 1, QuizPanel.choices do
    UI.Text(QuizPanel, "choice" .. i .. "Label", q.choices[i] or "")
    UI.Show(QuizPanel, "choice" .. i, q.choices[i] ~= nil)
  end
  if q.picture then UI.Picture(QuizPanel, "picture", q.picture) end
end

function QuizPanel.Choose(i)
  local q = QuizPanel.questions and QuizPanel.questions[QuizPanel.index]
  if q == nil or QuizPanel.answered then return end
  QuizPanel.answered = true
  local right = q.choices[i] == q.answer
  if right then
    QuizPanel.right = QuizPanel.right + 1
    UI.Play(UI.Sounds.right)
    UI.Show(QuizPanel, "markRight", true)
    UI.Pop(UI.Object(QuizPanel, "markRight"))
  else
    UI.Play(UI.Sounds.wrong)
    UI.Show(QuizPanel, "markWrong", true)
    UGUITool.DGShakePosition(UI.Object(QuizPanel, "choice" .. i), 0.4, 10, 12, 90, false, true)
  end
  -- Show the whole line with the right character before moving on.
  UI.Text(QuizPanel, "question", (string.gsub(q.line, "（ ）", q.answer)))
  DelayCallMgr.instance:Call("quiz_next", QuizPanel.nextDelay, function() Safe.Call("QuizPanel.Next", QuizPanel.Next) end)
end

function QuizPanel.ShowResult()
  local total, right = #QuizPanel.questions, QuizPanel.right
  QuizPanel.SetMode("result")
  UI.Text(QuizPanel, "resultText", "答对 " .. right .. " / " .. total .. " 题")
  UI.Text(QuizPanel, "resultPraise", QuizPanel.Praise(right, total))
  local stars = QuizPanel.Stars(right, total)
  for s = 1, 3 do
    UI.Show(QuizPanel, "star" .. s, s <= stars)
    if s <= stars then UI.Pop(UI.Object(QuizPanel, "star" .. s)) end
  end
  UI.Play(UI.Sounds.right)
end

-- Three stars for all right, two for at least half, one for trying.
function QuizPanel.Stars(right, total)
  if right == total then return 3 end
  if right * 2 >= total then return 2 end
  return 1
end

function QuizPanel.Praise(right, total)
  if right == total then return "太棒了！全都答对了！" end
  if right * 2 >= total then return "真不错，再读一遍会更好！" end
  return "没关系，我们再读一读这首诗吧。"
end
