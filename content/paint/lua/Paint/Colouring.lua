-- The colouring page: a flower outline over white paper. The finger draws lines under the outline in the chosen
-- colour; the swatches on the right pick red, blue, the rainbow (the line's colour keeps changing while it is
-- drawn) or the eraser. After every line the drawing is saved as a PNG in the persistent data folder
-- (Colouring.SavePath), so it survives the app, and the page reopens with it. The page's painter comes from the
-- "ColouringPage" template; its canvas covers the whole paper.
local Colouring = {}

Colouring.File = "paint/colouring.png"
Colouring.PageScale = 2.5
-- The paper picture is 16 x 16 pixels: stretched to the canvas (256 x 192 pixels at 100 a unit, times PageScale).
local PaperScale = Vector3(2.56 / 0.16 * 2.5, 1.92 / 0.16 * 2.5, 1)

local running = false

-- The file's path in the persistent data folder (whose location comes as a file URL ending in "/").
function Colouring.SavePath() return PathUtil.LocalPathOf(PathUtil.persistentDataPath .. Colouring.File) end

-- Writes the drawing (the lines, without paper and outline) to the PNG file.
function Colouring.Save()
  if not Colouring.painter then return false end
  local ok, err = pcall(function() Util.SaveRenderTexture(Colouring.SavePath(), Colouring.painter.renderTexture) end)
  if not ok then Paint.log("colouring not saved: " .. tostring(err)); return false end
  Colouring.saved = Colouring.saved + 1
  Paint.log("colouring saved to " .. Colouring.File)
  return true
end

-- Picks a pen: "red", "blue", "rainbow" or "eraser".
function Colouring.Pick(pen)
  local p = Colouring.painter
  if not p then return end
  p:EndDraw()
  if pen == "eraser" then
    p.isErase = true
  else
    p.isErase = false
    if pen == "rainbow" then
      p.paintType = PaintType.DrawColorfulLine
    else
      p.paintType = PaintType.DrawLine
      p.penColor = pen == "blue" and Color(0.24, 0.47, 0.92, 1) or Color(0.9, 0.24, 0.24, 1)
    end
  end
  Colouring.pen = pen
  Paint.log("pen " .. pen)
end

local function step()
  local p = Colouring.painter
  if not p then return end
  if InputUtil.pointerHeld then
    p:Drawing(Paint.PointerOnPicture(), nil, false)
  elseif p.isDrawing then
    p:EndDraw()
    Colouring.lines = Colouring.lines + 1
    Colouring.Save()
  end
end

-- The drawing saved last time, as a texture to start the canvas with, or nil.
local function savedDrawing()
  local ok, texture = pcall(Util.LoadTexture2D, Colouring.File, false)
  if ok and texture then return texture end
  return nil
end

local function build(page)
  page.Transform:SetParent(Colouring.root.Transform, false)
  page.Transform.LocalScale = Vector3(Colouring.PageScale, Colouring.PageScale, 1)
  Colouring.page = page
  Colouring.painter = LuaHelper.GetComponent(page, "RenderTexturePainter")
  local saved = savedDrawing()
  if saved then
    Colouring.painter.sourceTexture = saved
    Colouring.painter.isShowSource = true
    Colouring.reopened = true
    Paint.log("colouring reopened from " .. Colouring.File)
  end
  Colouring.painter:Init()
  local s = Colouring.sprites
  Paint.Sprite("Paper", Colouring.root, s.paper, Vector3(0, 0, 0.1), 1, 1).Transform.LocalScale = PaperScale
  Paint.Sprite("Outline", Colouring.root, s.outline, Vector3(0, 0, -0.1), Colouring.PageScale, 8)
  Colouring.swatches = {}
  for i, pen in ipairs({ "red", "blue", "rainbow", "eraser" }) do
    Colouring.swatches[pen] = Paint.Button("Swatch_" .. pen, Colouring.root, s["swatch_" .. pen],
      Vector3(6.5, 3 - (i - 1) * 2, 0), 1.6, function() Colouring.Pick(pen) end)
  end
  Colouring.Pick("red")
  Paint.EveryFrame(step, function() return not running end)
  Colouring.ready = true
  Paint.log("colouring page ready")
end

function Colouring.Start()
  Colouring.Stop()
  running = true
  Colouring.lines, Colouring.saved, Colouring.ready, Colouring.reopened = 0, 0, false, false
  Colouring.root = SceneObject("ColouringGame")
  local root = Colouring.root
  Paint.LoadMedia({ "paper", "outline", "swatch_red", "swatch_blue", "swatch_rainbow", "swatch_eraser" }, {},
    function(sprites)
      Colouring.sprites = sprites
      BundleTemplates.Show(Paint.Bundle, "ColouringPage", function(page)
        if Colouring.root ~= root then page:Destroy(); return end
        build(page)
      end)
    end)
end

function Colouring.Stop()
  running = false
  if Colouring.root then Colouring.root:Destroy(); Colouring.root = nil end
  Colouring.painter, Colouring.page = nil, nil
  Colouring.ready = false
end

return Colouring
