-- The scratch card: a silver cover over a hidden picture. The finger scratches the cover away; once enough of the
-- picture shows (Threshold of its check points, authored with the content tool) the whole picture is uncovered, a
-- tune plays and a star praises the child. The card's painter and checker come from the "ScratchCard" template of
-- the package's bundle (it carries the painting shaders of the shared bundle).
local Scratch = {}

Scratch.Threshold = 0.85
Scratch.CardScale = 2.6
-- Where the praising star appears: right of the card (6.66 wide at this scale), clear of the picture.
Scratch.PraiseAt = Vector3(4.9, 2.6, -1)

local running = false

local function praise()
  local card = Scratch.painter
  card:EndDraw()
  Scratch.checker:EndDraw()
  card:ShowScribbleComplete()
  Scratch.completed = true
  if Scratch.sounds.praise then AudioManager.Instance:PlaySoundEffect(Scratch.sounds.praise, 1, 0) end
  -- beside the card, so the uncovered picture stays in sight
  local star = Paint.Sprite("Praise", Scratch.root, Scratch.sprites.scratch_icon, Scratch.PraiseAt, 0, 30)
  LuaHelper.Tweens:Scale(star.Transform, Vector3(1.6, 1.6, 1), 0.4):SetEase(Ease.OutBack)
  if Menu and Menu.SetScore then Menu.SetScore(1) end
  Paint.log("scratch card complete at " .. string.format("%.2f", Scratch.checker.Progress))
end

-- One frame: a held pointer scratches and counts, a lifted one ends the stroke.
local function step()
  if Scratch.completed or not Scratch.painter then return end
  if InputUtil.pointerHeld then
    local p = Paint.PointerOnPicture()
    Scratch.painter:Drawing(p, nil, false)
    Scratch.checker:Drawing(p, nil)
    Scratch.progress = Scratch.checker.Progress
    if Scratch.progress >= Scratch.Threshold then praise() end
  elseif Scratch.painter.isDrawing then
    Scratch.painter:EndDraw()
    Scratch.checker:EndDraw()
  end
end

local function build(card, checkJson)
  Scratch.card = card
  card.Transform:SetParent(Scratch.root.Transform, false)
  card.Transform.LocalScale = Vector3(Scratch.CardScale, Scratch.CardScale, 1)
  Scratch.painter = LuaHelper.GetComponent(card, "RenderTexturePainter")
  Scratch.checker = LuaHelper.GetComponent(card, "PaintCompleteChecker")
  Scratch.painter:Init()
  Paint.Sprite("Cover", Scratch.root, Scratch.sprites.cover, Vector3(0, 0, 0.1), Scratch.CardScale, 1)
  if checkJson then
    Scratch.checker.checkData = ScribbleCheckData.FromJson(checkJson)
  else
    -- no authored data: the picture's own opaque area, sampled at run time
    Paint.log("no check data; sampling the picture")
    Scratch.checker:SetDataByTexture(Scratch.painter.sourceTexture, Scratch.painter.penTex, Scratch.painter.brushScale, 0)
  end
  Scratch.checker:Reset()
  Scratch.progress = 0
  Paint.EveryFrame(step, function() return not running end)
  Scratch.ready = true
  Paint.log("scratch card ready")
end

function Scratch.Start()
  Scratch.Stop()
  running = true
  Scratch.completed, Scratch.ready = false, false
  Scratch.root = SceneObject("ScratchGame")
  local root = Scratch.root
  Paint.LoadMedia({ "cover", "scratch_icon" }, { "praise" }, function(sprites, sounds)
    Scratch.sprites, Scratch.sounds = sprites, sounds
    ResManager.Instance:LoadAsset(ResManager.Asset(Paint.RawFolder .. "scratch_check.json", AssetType.Text, AssetPath.PersistentData),
      function(asset)
        BundleTemplates.Show(Paint.Bundle, "ScratchCard", function(card)
          if Scratch.root ~= root then card:Destroy(); return end
          build(card, asset.text)
        end)
      end,
      function()
        BundleTemplates.Show(Paint.Bundle, "ScratchCard", function(card)
          if Scratch.root ~= root then card:Destroy(); return end
          build(card, nil)
        end)
      end)
  end)
end

function Scratch.Stop()
  running = false
  if Scratch.root then Scratch.root:Destroy(); Scratch.root = nil end
  Scratch.painter, Scratch.checker, Scratch.card = nil, nil, nil
  Scratch.ready = false
end

return Scratch
