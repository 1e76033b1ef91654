-- N moving 32x32 sprites the way a LÖVE game draws them: positions updated in Lua, one love.graphics.draw per
-- sprite (LÖVE batches consecutive draws of one image itself). Arguments: mode ("screen" or "offscreen"), N,
-- seconds. Prints "fps <value>" and quits. On screen every frame is presented; off screen the frame goes into a
-- canvas and one pixel is read back so the frame is finished before the next begins, without a present.
local W, H = 1280, 720

function love.run()
  local args = arg
  local mode, n, seconds = args[2] or "screen", tonumber(args[3] or "1000"), tonumber(args[4] or "1")
  local data = love.image.newImageData(32, 32)
  for y = 0, 31 do
    for x = 0, 31 do
      local d = math.sqrt((x + 0.5 - 16) ^ 2 + (y + 0.5 - 16) ^ 2)
      local a = math.min(math.max((15.5 - d) * 255, 0), 255)
      -- the same disc and rows as the direct raylib side
      data:setPixel(x, y, (128 + x * 4) / 255, (64 + y * 5) / 255, 200 / 255, a / 255)
    end
  end
  local image = love.graphics.newImage(data)
  image:setFilter("nearest", "nearest")
  local canvas = mode == "offscreen" and love.graphics.newCanvas(W, H) or nil
  local px, py, vx, vy = {}, {}, {}, {}
  love.math.setRandomSeed(1234)
  for i = 1, n do
    px[i] = 16 + love.math.random() * (W - 32)
    py[i] = 16 + love.math.random() * (H - 32)
    vx[i] = (love.math.random() * 2 - 1) * 300
    vy[i] = (love.math.random() * 2 - 1) * 300
  end
  local timer = love.timer
  local last = timer.getTime()
  local function frame()
    love.event.pump()
    for _ in love.event.poll() do end
    local now = timer.getTime()
    local dt = now - last
    last = now
    if canvas then love.graphics.setCanvas(canvas) end
    love.graphics.clear(0.2, 0.2, 0.25, 1)
    local draw = love.graphics.draw
    for i = 1, n do
      local x, y = px[i] + vx[i] * dt, py[i] + vy[i] * dt
      if x < 16 or x > W - 16 then vx[i] = -vx[i]; x = math.min(math.max(x, 16), W - 16) end
      if y < 16 or y > H - 16 then vy[i] = -vy[i]; y = math.min(math.max(y, 16), H - 16) end
      px[i], py[i] = x, y
      draw(image, x - 16, y - 16)
    end
    if canvas then
      love.graphics.setCanvas()
      canvas:newImageData(1, 1, 0, 0, 1, 1)
    else
      love.graphics.present()
    end
  end
  return function()
    local start = timer.getTime()
    while timer.getTime() - start < 0.25 do frame() end
    local frames = 0
    start = timer.getTime()
    while timer.getTime() - start < seconds do frame(); frames = frames + 1 end
    io.write(string.format("fps %.3f\n", frames / (timer.getTime() - start)))
    io.flush()
    return 0
  end
end
