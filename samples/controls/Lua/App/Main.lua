-- The sample's entry script: once the framework has booted it puts up the canvas of every control.
function Main()
  Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/Controls'))
end
