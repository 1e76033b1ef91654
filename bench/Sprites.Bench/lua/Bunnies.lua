-- N moving 32x32 sprites the way a game script moves them: one scene object with a sprite renderer per sprite,
-- positions kept in Lua tables (as the LÖVE side keeps them), and every frame each transform is handed a new
-- Vector3 from an "UpdateBeat" listener. The host calls Bunnies(n, sprite, halfWidth, halfHeight) once.
-- The step is a fixed 1/60 s per frame: the work per frame is the same as with a measured one.
local Vector3, SceneObject, SpriteRenderer = Vector3, SceneObject, SpriteRenderer
local random, min, max = math.random, math.min, math.max
local transforms, px, py, vx, vy = {}, {}, {}, {}, {}
local halfW, halfH, n = 0, 0, 0
local dt = 1 / 60

local function move()
  local hw, hh = halfW, halfH
  for i = 1, n do
    local x, y = px[i] + vx[i] * dt, py[i] + vy[i] * dt
    if x < -hw or x > hw then vx[i] = -vx[i]; x = min(max(x, -hw), hw) end
    if y < -hh or y > hh then vy[i] = -vy[i]; y = min(max(y, -hh), hh) end
    px[i], py[i] = x, y
    transforms[i].LocalPosition = Vector3(x, y, 0)
  end
end

function Bunnies(count, sprite, hw, hh)
  n, halfW, halfH = count, hw, hh
  math.randomseed(1234)
  for i = 1, n do
    local go = SceneObject("bunny")
    go:AttachComponent(SpriteRenderer()).Sprite = sprite
    px[i] = (random() * 2 - 1) * hw
    py[i] = (random() * 2 - 1) * hh
    vx[i] = (random() * 2 - 1) * 3
    vy[i] = (random() * 2 - 1) * 3
    local t = go.Transform
    t.LocalPosition = Vector3(px[i], py[i], 0)
    transforms[i] = t
  end
  UpdateBeat:Add(move)
end
