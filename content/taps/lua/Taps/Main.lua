-- The tap game: balloons rise over the sky. A finger that touches a balloon pops it at once with a sound (small
-- hands press and hold rather than tap), and a new balloon rises from the bottom. The balloons popped in this game
-- are counted in the top-right corner. Every balloon follows its own finger, so several children (or
-- several fingers) can pop balloons at the same time on a touch screen; with a mouse it is one at a time.
Taps = Taps or {}

Taps.RawFolder = "mainappraw/taps/"
Taps.StoreTable = "taps"
Taps.BestKey = "popped"
Taps.Layer = 11
Taps.Colors = { "red", "blue", "green", "yellow" }
Taps.Lanes = { -6, -2, 2, 6 }

local Bottom, Top = -6.5, 6.5
local BalloonScale = 2

local function log(text) print("[Taps] " .. tostring(text)) end

local function add(go, class) return LuaHelper.AddComponent(go, class) end

-- The most balloons popped in one game, kept in the key-value store.
function Taps.Best()
  return math.floor(SQLite.Instance:GetValue(Taps.StoreTable, Taps.BestKey, 0))
end

local rise

-- Sends a balloon up its lane from the bottom; one that reaches the top starts again.
rise = function(balloon)
  if not Taps.root or not balloon.object.IsAlive then return end
  local t = balloon.object.Transform
  t.Position = Vector3(balloon.lane, Bottom, 0)
  t.LocalScale = Vector3(BalloonScale, BalloonScale, 1)
  balloon.renderer.Sprite = Taps.sprites[Taps.Colors[math.random(#Taps.Colors)]]
  balloon.popping = false
  balloon.touch.Enabled = true
  balloon.tween = LuaHelper.Tweens:Move(t, Vector3(balloon.lane, Top, 0), balloon.seconds)
    :SetEase(Ease.Linear)
    :OnComplete(function() rise(balloon) end)
end

local function showCount()
  if Menu and Menu.SetScore then Menu.SetScore(Taps.popped) end
end

local function pop(balloon)
  if balloon.popping then return end
  balloon.popping = true
  balloon.touch.Enabled = false
  if balloon.tween then balloon.tween:Kill(false) end
  if Taps.sound then AudioManager.Instance:PlaySoundEffect(Taps.sound, 1, 0) end
  Taps.popped = Taps.popped + 1
  log("popped " .. Taps.popped)
  showCount()
  if Taps.popped > Taps.Best() then SQLite.Instance:SetValue(Taps.StoreTable, Taps.BestKey, Taps.popped) end
  local t = balloon.object.Transform
  LuaHelper.Tweens:Scale(t, Vector3(BalloonScale * 1.6, BalloonScale * 1.6, 1), 0.1):OnComplete(function()
    LuaHelper.Tweens:Scale(t, Vector3(0, 0, 1), 0.1):OnComplete(function() rise(balloon) end)
  end)
end

local function makeBalloon(i, lane)
  local go = SceneObject("Balloon" .. i, Taps.root.Transform)
  go.Layer = Taps.Layer
  local balloon = { object = go, lane = lane, seconds = 5 + i * 0.7 }
  balloon.renderer = add(go, "SpriteRenderer")
  balloon.renderer.SortingOrder = 10 + i
  add(go, "CircleCollider2D").Radius = 0.28
  local touch = add(go, "SpriteTouch")
  touch.supportMultiTouch = true
  touch.layerMask = bit.lshift(1, Taps.Layer)
  -- The press pops: the touch component's click needs a release within 0.15 s, which small hands seldom manage.
  touch.onDown:Add(function() pop(balloon) end)
  balloon.touch = touch
  return balloon
end

local function loadMedia(done)
  Taps.sprites = {}
  local waiting = #Taps.Colors + 2
  local function one() waiting = waiting - 1; if waiting == 0 then done() end end
  local res = ResManager.Instance
  for _, color in ipairs(Taps.Colors) do
    res:LoadAsset(ResManager.Asset(Taps.RawFolder .. "balloon_" .. color .. ".png", AssetType.Sprite, AssetPath.PersistentData),
      function(asset) Taps.sprites[color] = asset.sprite; one() end,
      function() log("missing balloon " .. color); one() end)
  end
  res:LoadAsset(ResManager.Asset(Taps.RawFolder .. "sky.png", AssetType.Sprite, AssetPath.PersistentData),
    function(asset) Taps.skySprite = asset.sprite; one() end, function() log("missing sky"); one() end)
  res:LoadAsset(ResManager.Asset(Taps.RawFolder .. "pop.wav", AssetType.AudioClip, AssetPath.PersistentData),
    function(asset) Taps.sound = asset.audioClip; one() end, function() log("missing pop sound"); one() end)
end

-- Starts the game: its own camera (every package draws through a camera of its own), the pictures and the sound,
-- then the balloons.
function Taps.Start()
  log("start")
  Taps.Stop()
  Taps.popped, Taps.ready = 0, false
  Taps.camera = SceneObject("TapsCamera")
  Taps.camera.Transform.Position = Vector3(0, 0, -10)
  local cam = add(Taps.camera, "Camera")
  cam.OrthographicSize = 5
  cam.IsMain = true
  showCount()
  loadMedia(function()
    Taps.root = SceneObject("TapsGame")
    local sky = SceneObject("Sky", Taps.root.Transform)
    sky.Transform.Position = Vector3(0, 0, 5)
    sky.Transform.LocalScale = Vector3(11.2, 8.4, 1)
    add(sky, "SpriteRenderer").Sprite = Taps.skySprite
    Taps.balloons = {}
    for i, lane in ipairs(Taps.Lanes) do
      Taps.balloons[i] = makeBalloon(i, lane)
      rise(Taps.balloons[i])
    end
    Taps.ready = true
    log("ready, best " .. Taps.Best())
  end)
  return true
end

function Taps.Stop()
  if Taps.balloons then
    -- every animation of a balloon ends with it: rising, popping and what a pop would start next
    for _, b in ipairs(Taps.balloons) do LuaHelper.Tweens:KillTarget(b.object, false) end
  end
  if Taps.root then Taps.root:Destroy(); Taps.root = nil end
  if Taps.camera then Taps.camera:Destroy(); Taps.camera = nil end
  Taps.balloons = nil
  Taps.ready = false
end

return Taps
