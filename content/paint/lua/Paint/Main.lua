-- The painting package: a chooser with two pictures, the scratch card (a star) and the colouring page (a pink
-- disc). Tapping one opens that game; back (the main package's back control in the top-left corner, or Esc) leaves
-- an open game for the chooser (Paint.Back) and the chooser for the menu.
Paint = Paint or {}

Paint.RawFolder = "mainappraw/paint/"
Paint.Bundle = "paint/paint_assets.lumen3d"
Paint.ButtonLayer = 12

function Paint.log(text) print("[Paint] " .. tostring(text)) end

function Paint.add(go, class) return LuaHelper.AddComponent(go, class) end

-- Loads the named raw pictures (sprites) and sounds of the package, then calls done(sprites, sounds) once; a missing
-- file is logged and left out.
function Paint.LoadMedia(pictures, sounds, done)
  local sprites, clips = {}, {}
  local waiting = #pictures + #sounds
  if waiting == 0 then done(sprites, clips); return end
  local function one() waiting = waiting - 1; if waiting == 0 then done(sprites, clips) end end
  local res = ResManager.Instance
  for _, name in ipairs(pictures) do
    res:LoadAsset(ResManager.Asset(Paint.RawFolder .. name .. ".png", AssetType.Sprite, AssetPath.PersistentData),
      function(asset) sprites[name] = asset.sprite; one() end,
      function() Paint.log("missing picture " .. name); one() end)
  end
  for _, name in ipairs(sounds) do
    res:LoadAsset(ResManager.Asset(Paint.RawFolder .. name .. ".wav", AssetType.AudioClip, AssetPath.PersistentData),
      function(asset) clips[name] = asset.audioClip; one() end,
      function() Paint.log("missing sound " .. name); one() end)
  end
end

-- A sprite object under parent at a position and scale, drawn in the given order.
function Paint.Sprite(name, parent, sprite, position, scale, order)
  local go = SceneObject(name, parent.Transform)
  go.Transform.Position = position
  go.Transform.LocalScale = Vector3(scale, scale, 1)
  local r = Paint.add(go, "SpriteRenderer")
  r.Sprite = sprite
  r.SortingOrder = order or 0
  return go
end

-- A sprite that calls onTap when tapped (pressed and released on it).
function Paint.Button(name, parent, sprite, position, scale, onTap)
  local go = Paint.Sprite(name, parent, sprite, position, scale, 20)
  go.Layer = Paint.ButtonLayer
  Paint.add(go, "CircleCollider2D").Radius = 0.45
  local touch = Paint.add(go, "SpriteTouch")
  touch.layerMask = bit.lshift(1, Paint.ButtonLayer)
  touch.onClick:Add(onTap)
  return go
end

-- The screen point of the primary pointer as the painters take it: at the depth of the pictures (z 0).
function Paint.PointerOnPicture()
  local p = InputUtil.pointerPosition
  return Vector3(p.x, p.y, 10)
end

-- Runs step() once every frame until stopped() is true.
function Paint.EveryFrame(step, stopped)
  coroutine.start(function()
    while not stopped() do
      step()
      coroutine.waitframes(1)
    end
  end)
end

local Scratch = require("Paint.Scratch")
local Colouring = require("Paint.Colouring")
Paint.games = { scratch = Scratch, colouring = Colouring }

local function closeChooser()
  Paint.chooserWanted = nil
  if Paint.chooser then Paint.chooser:Destroy(); Paint.chooser = nil end
end

-- Shows the chooser (once, however often it is asked for while its pictures load).
function Paint.ShowChooser()
  closeChooser()
  Paint.ready = false
  local asked = {}
  Paint.chooserWanted = asked
  Paint.LoadMedia({ "scratch_icon", "colour_icon" }, {}, function(sprites)
    if Paint.chooserWanted ~= asked then return end
    Paint.chooserWanted = nil
    Paint.chooser = SceneObject("PaintChooser")
    Paint.scratchButton = Paint.Button("ScratchButton", Paint.chooser, sprites.scratch_icon, Vector3(-3, 0, 0), 2.5,
      function() Paint.Open("scratch") end)
    Paint.colouringButton = Paint.Button("ColouringButton", Paint.chooser, sprites.colour_icon, Vector3(3, 0, 0), 2.5,
      function() Paint.Open("colouring") end)
    Paint.ready = true
    Paint.log("chooser shown")
  end)
end

-- Opens one of the games ("scratch" or "colouring") in place of the chooser or the other game.
function Paint.Open(name)
  local game = Paint.games[name]
  if not game then Paint.log("no game " .. tostring(name)); return false end
  closeChooser()
  for _, g in pairs(Paint.games) do g.Stop() end
  Paint.current = name
  Paint.log("open " .. name)
  game.Start()
  return true
end

-- Back: an open game goes back to the chooser (true); on the chooser, false (the menu takes over).
function Paint.Back()
  if not Paint.current then return false end
  for _, g in pairs(Paint.games) do g.Stop() end
  Paint.log("back to the chooser from " .. Paint.current)
  Paint.current = nil
  Paint.ShowChooser()
  return true
end

-- Starts the package: its own camera (every package draws through a camera of its own), then the chooser.
function Paint.Start()
  Paint.log("start")
  Paint.Stop()
  Paint.camera = SceneObject("PaintCamera")
  Paint.camera.Transform.Position = Vector3(0, 0, -10)
  local cam = Paint.add(Paint.camera, "Camera")
  cam.OrthographicSize = 5
  cam.BackgroundColor = Color(0.93, 0.95, 0.98, 1)
  cam.IsMain = true
  Paint.ShowChooser()
  return true
end

function Paint.Stop()
  for _, g in pairs(Paint.games) do g.Stop() end
  closeChooser()
  if Paint.camera then Paint.camera:Destroy(); Paint.camera = nil end
  Paint.ready, Paint.current = false, nil
end

return Paint
