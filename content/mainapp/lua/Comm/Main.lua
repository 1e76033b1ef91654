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

-- Draws the menu: a background picture from the raw folder and one button per item.
local function buildMenu()
  local SceneObject = host("SceneObject")
  if not SceneObject then
    Log("no SceneObject class yet; the menu is not drawn")
    return
  end
  Menu.root = SceneObject("MainMenu")
  for i, item in ipairs(Menu.items) do
    local button = SceneObject("Button_" .. item.app)
    try("placing " .. item.app, function()
      button.transform:SetParent(Menu.root.transform, false)
      button.transform.localPosition = Vector3(0, 1.5 - (i - 1) * 1.2, 0)
    end)
    item.object = button
  end
  local ResManager = host("ResManager")
  if ResManager and ResManager.Instance then
    try("loading the background", function()
      local asset = ResManager.Asset("mainappraw/mainapp/background.png", 0, 2, false)
      ResManager.Instance:LoadAsset(asset, function(loaded) Menu.background = loaded end, function() Log("background missing") end)
    end)
  end
end

-- Opens a sub-application: installs it in the foreground first when it is not installed yet.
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
    if item.module then try("starting " .. item.app, function() require(item.module).Start() end) end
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
