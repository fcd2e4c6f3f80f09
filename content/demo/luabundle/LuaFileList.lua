-- Scripts in load order: one script name per line, without ".lua".
-- Lines starting with "--" are comments; blank lines are skipped.

-- Helpers every panel uses
Common/Host
Common/Safe
Common/UI
Net/WebApi

-- What the app teaches
Lessons/LessonList

-- Panels, each built from the template of the same name
Panels/Dialog
Panels/LoginPanel
Panels/HomePanel
Panels/LessonPanel
Panels/QuizPanel

-- Entry points called by the host
AppQuitLogic
Main
