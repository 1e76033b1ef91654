-- The drag game: three shapes on the left, their silhouettes on the right. Drag a shape onto its own silhouette:
-- it snaps in, a sound plays and a star is added to the stars kept in the key-value store. A wrong drop (another
-- silhouette or the empty board) sends the shape back with an animation. When every shape sits in place the round is
-- won and a new one starts with the silhouettes in another order.
Shapes = Shapes or {}

Shapes.RawFolder = "mainappraw/shapes/"
Shapes.StoreTable = "shapes"
Shapes.StarKey = "stars"
Shapes.PieceLayer = 9
Shapes.SlotLayer = 10
Shapes.Kinds = { "circle", "square", "triangle" }

local PieceScale = 1.5
local Rows = { 3, 0, -3 }

local function log(text) print("[Shapes] " .. tostring(text)) end

local function add(go, class) return LuaHelper.AddComponent(go, class) end

local function play(name)
  local clip = Shapes.sounds and Shapes.sounds[name]
  if clip then AudioManager.Instance:PlaySoundEffect(clip, 1, 0) end
end

-- The stars kept between rounds and runs of the game.
function Shapes.Stars()
  return math.floor(SQLite.Instance:GetValue(Shapes.StoreTable, Shapes.StarKey, 0))
end

-- The star count in the top-right corner, drawn by the main package's menu script when it runs.
local function showStars()
  if Menu and Menu.SetScore then Menu.SetScore(Shapes.stars) end
end

local function addStar()
  local stars = Shapes.Stars() + 1
  SQLite.Instance:SetValue(Shapes.StoreTable, Shapes.StarKey, stars)
  Shapes.stars = stars
  showStars()
  return stars
end

-- A sprite object of the board: picture, position, scale, drawing order and layer.
local function spriteObject(name, picture, position, order, layer)
  local go = SceneObject(name, Shapes.root.Transform)
  go.Layer = layer or 0
  go.Transform.Position = position
  go.Transform.LocalScale = Vector3(PieceScale, PieceScale, 1)
  local r = add(go, "SpriteRenderer")
  r.Sprite = Shapes.sprites[picture]
  r.SortingOrder = order
  return go, r
end

local function collider(go, kind)
  if kind == "circle" then
    add(go, "CircleCollider2D").Radius = 0.45
  else
    add(go, "BoxCollider2D").Size = Vector2(0.9, 0.9)
  end
end

-- Shows a star in the row at the top for every star of this round.
local function showStar(index)
  local go = spriteObject("Star" .. index, "star", Vector3(-1.5 + (index - 1) * 1.5, 4, 0), 30)
  go.Transform.LocalScale = Vector3(0, 0, 1)
  LuaHelper.Tweens:Scale(go.Transform, Vector3(1.4, 1.4, 1), 0.4):SetEase(Ease.OutBack)
end

-- Decides a finished drag: snap into the own silhouette or go back.
function Shapes.Judge(piece)
  local drag = piece.drag
  if piece.placed then return end
  if piece.dropOn == piece.slot.Name then
    piece.placed = true
    drag.Enabled = false
    local at = piece.slot.Transform.Position
    LuaHelper.Tweens:Move(piece.object.Transform, Vector3(at.x, at.y, -0.1), 0.15)
    Shapes.placed = Shapes.placed + 1
    play("right")
    local stars = addStar()
    showStar(Shapes.placed)
    log("right " .. piece.kind .. ", stars " .. stars)
    if Shapes.placed == #Shapes.pieces then
      Shapes.rounds = Shapes.rounds + 1
      log("round " .. Shapes.rounds .. " won")
      Shapes.nextRound = coroutine.start(function()
        coroutine.waitseconds(1.5)
        Shapes.nextRound = nil
        Shapes.NewRound()
      end)
    end
  else
    Shapes.wrong = Shapes.wrong + 1
    play("wrong")
    log("wrong drop of " .. piece.kind .. " on " .. tostring(piece.dropOn))
    drag:BackPosition()
  end
end

local function makePiece(kind, row)
  local go = spriteObject("Piece_" .. kind, kind, Vector3(-4.5, row, 0), 10, Shapes.PieceLayer)
  collider(go, kind)
  local piece = { kind = kind, object = go }
  local drag = add(go, "SpriteDrag")
  drag.dragRayCastMask = bit.lshift(1, Shapes.PieceLayer)
  drag.dropRayCastMask = bit.lshift(1, Shapes.SlotLayer)
  drag.sendHoverEvent = true
  -- forgiving for small hands: the shape counts as dropped on a silhouette it overlaps, not only one under its centre
  drag.triggerType = SpriteDrag.TriggerType.Circle
  drag.triggerRadius = 0.45
  drag.backEffect = SpriteDrag.DragBackEffect.TweenPosition
  drag.backDuring = 0.4
  drag.tweenEase = Ease.OutQuad
  drag.dragChangeScale = 1.15
  drag.dragChangeOrder = 10
  drag.OnBeginDragAction:Add(function()
    piece.dropOn = nil
    play("pop")
  end)
  drag.OnHoverColliderAction:Add(function(_, cols) Shapes.Hover(cols[1].SceneObject) end)
  drag.OnHoverColliderOutAction:Add(function() Shapes.Hover(nil) end)
  drag.OnDropColliderAction:Add(function(_, cols) piece.dropOn = cols[1].SceneObject.Name end)
  drag.OnEndDragAction:Add(function()
    Shapes.Hover(nil)
    Shapes.Judge(piece)
  end)
  piece.drag = drag
  return piece
end

-- Lights up the silhouette under a dragged shape.
function Shapes.Hover(slotObject)
  for _, piece in ipairs(Shapes.pieces or {}) do
    local lit = slotObject ~= nil and piece.slot == slotObject
    piece.slotRenderer.Color = lit and Color(1, 1, 0.7, 1) or Color(1, 1, 1, 1)
  end
end

-- Lays out a fresh board: shapes in a column on the left, their silhouettes in a shuffled column on the right.
function Shapes.NewRound()
  if Shapes.root then Shapes.root:Destroy() end
  Shapes.root = SceneObject("ShapesGame")
  Shapes.pieces = {}
  Shapes.placed = 0
  local rows = MathUtil.RandomSort(Rows)
  local order = {}
  for i, kind in ipairs(Shapes.Kinds) do
    local piece = makePiece(kind, Rows[i])
    local slot, renderer = spriteObject("Slot_" .. kind, kind .. "_shadow", Vector3(3, rows[i], 0.5), 0, Shapes.SlotLayer)
    collider(slot, kind)
    piece.slot = slot
    piece.slotRenderer = renderer
    Shapes.pieces[i] = piece
    order[#order + 1] = { row = rows[i], kind = kind }
  end
  table.sort(order, function(a, b) return a.row > b.row end)
  local names = {}
  for i, o in ipairs(order) do names[i] = o.kind end
  log("silhouettes from the top: " .. table.concat(names, ", "))
end

local function loadMedia(done)
  Shapes.sprites, Shapes.sounds = {}, {}
  local pictures = { "star" }
  for _, kind in ipairs(Shapes.Kinds) do
    pictures[#pictures + 1] = kind
    pictures[#pictures + 1] = kind .. "_shadow"
  end
  local sounds = { "pop", "right", "wrong" }
  local waiting = #pictures + #sounds
  local function one() waiting = waiting - 1; if waiting == 0 then done() end end
  local res = ResManager.Instance
  for _, name in ipairs(pictures) do
    res:LoadAsset(ResManager.Asset(Shapes.RawFolder .. name .. ".png", AssetType.Sprite, AssetPath.PersistentData),
      function(asset) Shapes.sprites[name] = asset.sprite; one() end,
      function() log("missing picture " .. name); one() end)
  end
  for _, name in ipairs(sounds) do
    res:LoadAsset(ResManager.Asset(Shapes.RawFolder .. name .. ".wav", AssetType.AudioClip, AssetPath.PersistentData),
      function(asset) Shapes.sounds[name] = asset.audioClip; one() end,
      function() log("missing sound " .. name); one() end)
  end
end

-- Starts the game: its own camera (every package draws through a camera of its own), the pictures and sounds, then
-- the first round.
function Shapes.Start()
  log("start")
  Shapes.Stop()
  Shapes.rounds, Shapes.wrong, Shapes.ready = 0, 0, false
  Shapes.stars = Shapes.Stars()
  Shapes.camera = SceneObject("ShapesCamera")
  Shapes.camera.Transform.Position = Vector3(0, 0, -10)
  local cam = add(Shapes.camera, "Camera")
  cam.OrthographicSize = 5
  cam.BackgroundColor = Color(0.96, 0.93, 0.86, 1)
  cam.IsMain = true
  showStars()
  loadMedia(function()
    Shapes.NewRound()
    Shapes.ready = true
    log("ready, stars " .. Shapes.stars)
  end)
  return true
end

function Shapes.Stop()
  if Shapes.nextRound then coroutine.stop(Shapes.nextRound); Shapes.nextRound = nil end
  if Shapes.root then Shapes.root:Destroy(); Shapes.root = nil end
  if Shapes.camera then Shapes.camera:Destroy(); Shapes.camera = nil end
  Shapes.pieces = nil
  Shapes.ready = false
end

return Shapes
