-- A button of the main menu: its scene object is named "Button_<package>"; a click opens that package.
local MenuButton = {}
MenuButton.__index = MenuButton

function MenuButton.New()
  return setmetatable({}, MenuButton)
end

function MenuButton:Awake(go)
  self.app = string.match(go.Name, "^Button_(.+)$")
end

function MenuButton:OnPointerClick()
  print("[Main] clicked " .. tostring(self.app))
  if Menu and Menu.OpenApp then Menu.OpenApp(self.app) end
end

return MenuButton
