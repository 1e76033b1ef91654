-- The entry script of the main package. The host runs this file, then calls the global function Main.
-- Host classes are looked up defensively: a class this host does not offer only skips what needs it.

local Log = function(text) print("[Main] " .. tostring(text)) end

local function host(name)
  return rawget(_G, name)
end

local function try(what, f, ...)
  local ok, err = pcall(f, ...)
  if not ok then Log(what .. " failed: " .. tostring(err)) end
  return ok, err
end

Menu = Menu or {}

local function loadItems()
  local ok, items = pcall(require, "Comm.UI.MenuItems")
  if ok and type(items) == "table" then return items end
  Log("menu items unavailable (" .. tostring(items) .. "), using the built-in list")
  return { { title = "Shapes", app = "shapes", version = 1, module = "Shapes.Main" } }
end

-- The fonts of the button titles, from the shared font bundle: "ChineseFont" (which takes the Latin letters it lacks from
-- "LatinFont"), else "LatinFont" alone. Both are taken from system fonts when the content is built and left out of the
-- bundle on a machine that has none: the buttons then show no titles, and nothing fails.
local FontBundle = "mainapp/mainapp_chinesefont.lumen3d"
local FontAssets = { "ChineseFont", "LatinFont" }

local function withMenuFont(use)
  local Bundles = host("AssetBundleManager")
  if not Bundles then
    Log("no AssetBundleManager class; the buttons show no titles")
    return
  end
  Bundles.Instance:LoadAsset(FontBundle, function(bundle)
    if bundle and not bundle.IsUnloaded then
      for _, name in ipairs(FontAssets) do
        local asset = bundle:Load(name, "font")
        if asset then return use(asset.Value) end
      end
    end
    Log("no font " .. table.concat(FontAssets, " or ") .. " in " .. FontBundle .. "; the buttons show no titles")
  end, function()
    Log(FontBundle .. " could not be loaded; the buttons show no titles")
  end)
end

local MenuBundle = "mainapp/mainapp_comm.lumen3d"

-- Button sizes in the menu canvas's reference units (1280 x 720 scaled with the screen, half by width, half by height).
local ButtonWidth, ButtonHeight, ButtonGap, MinButtonWidth = 360, 140, 40, 240
local TitleBarHeight, SideMargin = 120, 40

-- The largest font size (up to 64) at which a title fits a label of the given width: a bold Latin letter of the menu
-- font is at most 0.66 of the size wide on average.
function Menu.TitleSize(title, width)
  local letters = math.max(1, string.len(tostring(title)))
  return math.max(16, math.min(64, math.floor(width / (0.66 * letters))))
end

-- Where the buttons of n entries go in a menu of the given size: as many columns as fit (at least MinButtonWidth each),
-- rows under each other, the whole block centred below the title bar. Returns width and a list of centre points.
function Menu.Layout(n, size)
  local free = size.x - 2 * SideMargin
  local cols = math.max(1, math.min(n, math.floor((free + ButtonGap) / (MinButtonWidth + ButtonGap))))
  local width = math.min(ButtonWidth, (free - (cols - 1) * ButtonGap) / cols)
  local rows = math.ceil(n / cols)
  local points = {}
  for i = 1, n do
    local col, row = (i - 1) % cols, math.floor((i - 1) / cols)
    local inRow = math.min(cols, n - row * cols)
    local x = (col - (inRow - 1) / 2) * (width + ButtonGap)
    local y = ((rows - 1) / 2 - row) * (ButtonHeight + ButtonGap) - TitleBarHeight / 2
    points[i] = Vector2(x, y)
  end
  return width, points
end

-- One button per menu entry ("Button_<package>", its child "Label" showing the title), laid out from MenuItems.lua.
-- The titles are set at once; the font comes from the font bundle, usually already loaded (the loading pages keep it).
local function addButtons(menu, bundle)
  local Helper = host("LuaHelper")
  local items = Menu.items or {}
  -- the canvas's size in reference units (its own rectangle is laid out only when it is first drawn)
  local screen = InputUtil.screenSize
  local scale = Helper.GetComponent(menu, "UICanvas").EffectiveScaleFactor
  local width, points = Menu.Layout(#items, Vector2(screen.x / scale, screen.y / scale))
  local labels = {}
  for i, item in ipairs(items) do
    local button = BundleTemplates.Instantiate(bundle, MenuBundle, "MenuButton", menu.Transform)
    if button then
      button.Name = "Button_" .. tostring(item.app)
      local r = Helper.GetComponent(button, "UIRect")
      r.AnchoredPosition = points[i]
      r.SizeDelta = Vector2(width, ButtonHeight)
      local c = item.color or { 1, 1, 1 }
      Helper.GetComponent(button, "UIImage").Color = Color(c[1], c[2], c[3], 1)
      local t = button.Transform:Find("Label")
      local label = t and Helper.GetComponent(t.SceneObject, "UIText")
      if label then
        local title = tostring(item.title or item.app)
        label.Text = title
        label.FontSize = Menu.TitleSize(title, width - 24)
        labels[#labels + 1] = label
      end
    end
  end
  local title = menu.Transform:Find("TitleBar/Title")
  local titleText = title and Helper.GetComponent(title.SceneObject, "UIText")
  if titleText then labels[#labels + 1] = titleText end
  if #labels == 0 then return end
  withMenuFont(function(font)
    for _, label in ipairs(labels) do
      if label.IsAlive then label.Font = font end
    end
  end)
end

-- Shows the menu: the "MainMenu" template of the shared main-package bundle (a backdrop and a title bar with its
-- greeting) with one
-- button per entry of MenuItems.lua, each button's clicks reaching Comm/MenuButton.lua.
local function buildMenu()
  local Bundles = host("AssetBundleManager")
  if not Bundles or not host("BundleTemplates") then
    Log("no AssetBundleManager or BundleTemplates class; the menu is not drawn")
    return
  end
  Bundles.Instance:LoadAsset(MenuBundle, function(bundle)
    local menu = BundleTemplates.Instantiate(bundle, MenuBundle, "MainMenu")
    if not menu then return end
    Menu.root = menu
    try("adding the buttons", addButtons, menu, bundle)
    Log("menu shown")
  end, function() Log(MenuBundle .. " could not be loaded; the menu is not drawn") end)
end

-- Opens the menu entry of a package name (what the menu buttons call).
function Menu.OpenApp(app)
  for i, item in ipairs(Menu.items or {}) do
    if item.app == app then return Menu.Open(i) end
  end
  Log("no menu entry for " .. tostring(app))
  return false
end

local function itemOf(app)
  for _, item in ipairs(Menu.items or {}) do
    if item.app == app then return item end
  end
  return nil
end

-- Leaves the menu for a package through the loading page: the page closes this script host, and the host it starts
-- runs this file again, whose Main then opens the package the page carries.
function Menu.SwitchTo(app)
  local Page = host("MainAppLoadingPage")
  if not Page then
    Log("no loading page; cannot switch to " .. tostring(app))
    return false
  end
  Log("switch to " .. tostring(app))
  if Menu.root then try("closing the menu", function() Menu.root:Destroy() end); Menu.root = nil end
  Page.Open(app)
  return true
end

-- Seconds an installed package may spend checking for its own update before it opens as installed.
Menu.UpdateWait = 3

local function clearUpdater(updater)
  updater.OnComplete, updater.OnFail, updater.OnNoUpdate, updater.OnProgress = nil, nil, nil, nil
end

-- Opens an installed package after checking for its update: up to date, updated, failed or too slow (Menu.UpdateWait),
-- it opens; without network it opens at once.
local function updateThenSwitch(item, updater)
  local Plugins = host("PluginManager")
  if Plugins and not Plugins.netAvailable then
    Log("offline; " .. item.app .. " opens as installed")
    return Menu.SwitchTo(item.app)
  end
  Menu.busy = item.app
  local done = false
  local function open(why)
    if done then return end
    done = true
    clearUpdater(updater)
    Menu.busy = nil
    Log(item.app .. " " .. why)
    Menu.SwitchTo(item.app)
  end
  updater.OnProgress = function(p) Menu.progress = p end
  updater.OnNoUpdate = function() open("is up to date") end
  updater.OnComplete = function() open("updated") end
  updater.OnFail = function() open("not updated (check failed); opens as installed") end
  coroutine.start(function()
    coroutine.waitseconds(Menu.UpdateWait)
    if done then return end
    updater:CancelDownload()
    open("not updated (check took too long); opens as installed")
  end)
  Log("checking " .. item.app .. " for an update")
  updater:UpdateGame(item.app, item.version or 0)
  return true
end

-- Installs a package in the foreground, then switches to it. The whole-package download brings the package's raw
-- files; its scripts and bundles come with the update run that follows it. An installed package checks for its own
-- update first.
function Menu.Open(index)
  local item = Menu.items and Menu.items[index]
  local Updater = host("AppUpdateAndDownloader")
  if not item or not Updater then
    Log("cannot open item " .. tostring(index))
    return false
  end
  if Menu.busy then
    Log("busy with " .. Menu.busy .. "; " .. item.app .. " waits")
    return false
  end
  local updater = Updater.Instance
  if updater:IsAppIsInstalled(item.app) then return updateThenSwitch(item, updater) end
  Menu.busy = item.app
  local function clear()
    clearUpdater(updater)
    Menu.busy = nil
  end
  local function installed()
    clear()
    Log("installed " .. item.app)
    Menu.SwitchTo(item.app)
  end
  updater.OnProgress = function(p) Menu.progress = p end
  updater.OnFail = function(app)
    Log("download failed: " .. tostring(app))
    clear()
  end
  updater.OnNoUpdate = installed
  updater.OnComplete = function()
    updater.OnComplete = installed
    -- The next frame: the download run that reports here ends before the update run starts.
    coroutine.start(function()
      coroutine.waitframes(1)
      updater:UpdateGame(item.app, item.version or 0)
    end)
  end
  updater:DownloadSonApp(item.app, item.version or 0)
  return true
end

-- The top-left back control over an open package ("BackButton" of the shared bundle), and Esc (a device's back key)
-- doing the same; both call Menu.Back.
local function showBackControl()
  local Templates = host("BundleTemplates")
  if not Templates then return end
  Templates.Show(MenuBundle, "BackButton", function(control)
    if not Menu.current then control:Destroy(); return end
    Menu.backControl = control
    local t = control.Transform:Find("Back/Label")
    local label = t and LuaHelper.GetComponent(t.SceneObject, "UIText")
    if label then withMenuFont(function(font) if label.IsAlive then label.Font = font end end) end
  end)
  Menu.backWatch = coroutine.start(function()
    while Menu.current do
      if InputUtil.backPressed then Menu.Back() end
      coroutine.waitframes(1)
    end
  end)
end

-- Shows a package's score in the top-right corner, "★ " and the number (any text goes as it is); nil removes it.
function Menu.SetScore(score)
  Menu.score = score
  if score == nil then
    if Menu.scoreLabel then try("removing the score", function() Menu.scoreLabel:Destroy() end); Menu.scoreLabel = nil end
    return
  end
  local text = type(score) == "number" and ("\226\152\133 " .. tostring(math.floor(score))) or tostring(score)
  if Menu.scoreText then
    if Menu.scoreText.IsAlive then Menu.scoreText.Text = text end
    return
  end
  if Menu.scoreLoading or not Menu.current then return end
  Menu.scoreLoading = true
  BundleTemplates.Show(MenuBundle, "ScoreLabel", function(label)
    Menu.scoreLoading = false
    if not Menu.current then label:Destroy(); return end
    Menu.scoreLabel = label
    local t = label.Transform:Find("Score")
    Menu.scoreText = t and LuaHelper.GetComponent(t.SceneObject, "UIText")
    if not Menu.scoreText then return end
    withMenuFont(function(font) if Menu.scoreText and Menu.scoreText.IsAlive then Menu.scoreText.Font = font end end)
    Menu.SetScore(Menu.score)
  end)
end

-- Back from the open package: the package goes back inside itself when its module's Back() says so (a game inside a
-- package back to the package's chooser), else the package stops and the menu comes back through the loading page.
-- On the menu it does nothing.
function Menu.Back()
  local item = Menu.current
  if not item or Menu.leaving then return false end
  local module = package.loaded[item.module]
  if type(module) == "table" and type(module.Back) == "function" then
    local ok, handled = pcall(module.Back)
    if not ok then Log("back in " .. item.app .. " failed: " .. tostring(handled)) end
    if ok and handled then return true end
  end
  Menu.leaving = true
  Log("back to the menu from " .. item.app)
  if type(module) == "table" and type(module.Stop) == "function" then try("stopping " .. item.app, module.Stop) end
  if Menu.backControl then try("removing the back control", function() Menu.backControl:Destroy() end); Menu.backControl = nil end
  Menu.SetScore(nil)
  Menu.current = nil
  local Page = host("MainAppLoadingPage")
  if Page then Page.Open("") end
  return true
end

-- Starts the package the loading page carries: its script module's Start and the back control, then the page leaves
-- the screen.
local function openFromPage(page)
  local app = page.Next
  page.Next = "" -- taken: a later start of the scripts shows the menu
  local item = itemOf(app)
  if not item or not item.module then
    Log("cannot open " .. tostring(app) .. " (no menu entry with a script module); back to the menu")
    return false
  end
  Log("open " .. item.app)
  Menu.current = item
  local ok = try("starting " .. item.app, function() require(item.module).Start() end)
  if not ok then Menu.current = nil; return false end
  showBackControl()
  page:HideCanvas()
  return true
end

-- Fetches every item in the background (scripts, bundles and raw files).
function Menu.PrefetchAll()
  local Updater = host("AppUpdateAndDownloader")
  if not Updater or not Menu.items then return false end
  local names, versions = {}, {}
  for i, item in ipairs(Menu.items) do
    names[i] = item.app
    versions[i] = item.version or 0
  end
  return try("background download", function()
    Updater.Instance:BGDDownloadSonApp(names, versions, 1 + 2 + 4, "", "mainappraw/")
  end)
end

function Main()
  Log("start")
  Menu.items = loadItems()
  -- Started behind a loading page: open what it carries, or show the menu again.
  local Page = host("MainAppLoadingPage")
  local page = Page and Page.Latest
  if page and page.Next ~= "" and openFromPage(page) then return Menu end
  if page then page:HideCanvas() end
  try("building the menu", buildMenu)
  local Audio = host("AudioManager")
  if Audio and Audio.Instance then
    try("menu music", function() Audio.Instance:StopAll(false) end)
  end
  return Menu
end

function OnLevelWasLoaded(sceneName)
  Log("scene loaded: " .. tostring(sceneName))
end
