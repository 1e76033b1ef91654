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

-- Writes each package's title on its button ("Button_<package>/Label"). The text is set at once; the font comes from
-- the font bundle, usually already loaded (the loading pages keep it), else a little later.
local function labelButtons(menu)
  local Helper = host("LuaHelper")
  if not Helper then return end
  local labels = {}
  for _, item in ipairs(Menu.items or {}) do
    local t = menu.Transform:Find("Button_" .. tostring(item.app) .. "/Label")
    local label = t and Helper.GetComponent(t.SceneObject, "UIText")
    if label then
      label.Text = tostring(item.title or item.app)
      labels[#labels + 1] = label
    end
  end
  if #labels == 0 then return end
  withMenuFont(function(font)
    for _, label in ipairs(labels) do
      if label.IsAlive then label.Font = font end
    end
  end)
end

-- Shows the menu: the "MainMenu" template of the shared main-package bundle (a backdrop, a title bar and one
-- button per package, each button's clicks reaching Comm/MenuButton.lua and showing the package's title).
local function buildMenu()
  local Templates = host("BundleTemplates")
  if not Templates then
    Log("no BundleTemplates class; the menu is not drawn")
    return
  end
  Templates.Show("mainapp/mainapp_comm.lumen3d", "MainMenu", function(menu)
    Menu.root = menu
    try("labelling the buttons", labelButtons, menu)
    Log("menu shown")
  end)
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

-- Installs a package in the foreground, then switches to it. The whole-package download brings the package's raw
-- files; its scripts and bundles come with the update run that follows it.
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
  if updater:IsAppIsInstalled(item.app) then return Menu.SwitchTo(item.app) end
  Menu.busy = item.app
  local function clear()
    updater.OnComplete, updater.OnFail, updater.OnNoUpdate, updater.OnProgress = nil, nil, nil, nil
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

-- Starts the package the loading page carries: its script module's Start, then the page leaves the screen.
local function openFromPage(page)
  local app = page.Next
  page.Next = "" -- taken: a later start of the scripts shows the menu
  local item = itemOf(app)
  if not item or not item.module then
    Log("cannot open " .. tostring(app) .. " (no menu entry with a script module); back to the menu")
    return false
  end
  Log("open " .. item.app)
  local ok = try("starting " .. item.app, function() require(item.module).Start() end)
  page:HideCanvas()
  return ok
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
