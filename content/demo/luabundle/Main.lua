Main = Main or {}

function Main.Init()
  print("Main.Init")
end

function Main.Start()
  print("Main.Start")
end
