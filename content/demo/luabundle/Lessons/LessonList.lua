-- The lessons on the home panel, in order. A lesson with `ready = false` shows as "coming soon".
--   id      the lesson's id in the web API
--   title   the poem's title;  author  the poet (唐 = Tang dynasty)
--   card    asset key of the lesson card picture
--   lines   the poem, one line per entry
LessonList = {
  {
    id = "jingyesi", title = "静夜思", author = "李白", dynasty = "唐", card = "lesson_jingyesi", ready = true,
    lines = { "床前明月光，", "疑是地上霜。", "举头望明月，", "低头思故乡。" },
  },
  { id = "chunxiao", title = "春晓", author = "孟浩然", dynasty = "唐", ready = false },
  { id = "dengguanquelou", title = "登鹳雀楼", author = "王之涣", dynasty = "唐", ready = false },
}

function LessonList.Find(id)
  for _, lesson in ipairs(LessonList) do
    if lesson.id == id then return lesson end
  end
  return nil
end
