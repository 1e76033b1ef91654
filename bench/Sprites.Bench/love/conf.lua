-- LÖVE side of Sprites.Bench: a window of the same size, no vsync, no sound.
function love.conf(t)
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.window.title = "Sprites.Bench LOVE"
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
