-- The toolkit demo lesson: everything below goes through UGUITool, as lesson scripts do.
local b = DemoBinder
local clicks = 0

UGUITool.SetText(b, "title", "唐诗小课堂 · " .. UGUITool.GetTypeName(b))
UGUITool.SetText(b, "status", UGUITool.FilterEmoji("把字拖到空格里😀，或者点“朗读”"))

-- The panel fades in, the poem types itself, the score counts up.
UGUITool.DOFadeCallBack(UGUITool.GetGameObjectFromPrefabBinder(b, "panel"), 1, 0.6, 3, function() end)
UGUITool.DOText(b:GetObj("poem"), "床前明月光，\n疑是地上霜。\n举头望明月，\n低头思故乡。", 2.5, function()
  UGUITool.SetText(b, "status", "读完了！试试拖动下面的字。")
end)
UGUITool.TweenTo(0, 100, 2, function(v) UGUITool.SetText(b, "score", string.format("得分 %d", math.floor(v))) end, nil)

-- Once the tiles have started (and taken their places as drag homes), they slide up from below.
local xs = { -560, -340, -120, 100 }
UGUITool.TweenTo(0, 1, 0.1, function() end, function()
  for i = 1, 4 do
    local word = UGUITool.GetGameObjectFromPrefabBinder(b, "word" .. i)
    UGUITool.DOAnchoredPosFull(word.Transform, Vector2.New(xs[i], -760), Vector2.New(xs[i], -300), 0.4 + 0.25 * i, 1, nil)
  end
end)

-- Controls.
UGUITool.SetButton(b, "readButton", function(go)
  clicks = clicks + 1
  UGUITool.SetText(b, "readLabel", "朗读 (" .. clicks .. ")")
  UGUITool.DOScaleCallBack(go, 1.15, 1.15, 1, 0.12, 6, function() UGUITool.DOScaleSimple(go, 1, 0.12, nil) end)
end)
UGUITool.SetSlider(b, "speed", function(v) UGUITool.SetText(b, "speedLabel", string.format("语速 %.1f", 0.5 + v)) end)
UGUITool.SetToggle(b, "pinyin", function(on) UGUITool.SetPrefabBindGameObjectActive(b, "pinyinText", on) end)

-- The answer slot takes the word "月" (id 2); a right drop shakes the slot and praises the child.
UGUITool.SetSoltMgrEndAction(UGUITool.GetGameObjectFromPrefabBinder(b, "slot"), function(go)
  UGUITool.SetText(b, "status", "答对了：“" .. go.Name .. "”")
  UGUITool.DGShakePosition(UGUITool.GetGameObjectFromPrefabBinder(b, "slot"), 0.5, 12, 20, 90, false, true)
end)
