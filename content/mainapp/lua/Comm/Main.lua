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
  return { { title = "Shapes", app = "shapes", version = 1 } }
end

-- Shows the menu: the "MainMenu" template of the shared main-package bundle (a backdrop, a title bar and one
-- button per package, each button's clicks reaching Comm/MenuButton.lua).
local function buildMenu()
  local Templates = host("BundleTemplates")
  if not Templates then
    Log("no BundleTemplates class; the menu is not drawn")
    return
  end
  Templates.Show("mainapp/mainapp_comm.lumen3d", "MainMenu", function(menu)
    Menu.root = menu
    Log("menu shown")
  end)
end

-- Opens a sub-application: installs it in the foreground first when it is not installed yet.
-- Opens the menu entry of a package name (what the menu buttons call).
function Menu.OpenApp(app)
  for i, item in ipairs(Menu.items or {}) do
    if item.app == app then return Menu.Open(i) end
  end
  Log("no menu entry for " .. tostring(app))
  return false
end

function Menu.Open(index)
  local item = Menu.items and Menu.items[index]
  local Updater = host("AppUpdateAndDownloader")
  if not item or not Updater then
    Log("cannot open item " .. tostring(index))
    return false
  end
  local updater = Updater.Instance
  if updater:IsAppIsInstalled(item.app) then
    Log("open " .. item.app)
    return true
  end
  updater.OnProgress = function(p) Menu.progress = p end
  updater.OnFail = function(app) Log("download failed: " .. tostring(app)); updater.OnComplete = nil end
  updater.OnComplete = function(app) Log("installed " .. tostring(app)) end
  updater:DownloadSonApp(item.app, item.version or 0)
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
