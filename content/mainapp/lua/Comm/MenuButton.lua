-- A button of the main menu: its scene object is named "Button_<package>"; a click opens that package. While a finger
-- holds it, it shows pressed: a little smaller and darker.
local MenuButton = {}
MenuButton.__index = MenuButton

function MenuButton.New()
  return setmetatable({}, MenuButton)
end

function MenuButton:Awake(go)
  self.go = go
  self.image = LuaHelper.GetComponent(go, "UIImage")
end

function MenuButton:OnPointerDown()
  self.app = self.app or string.match(self.go.Name, "^Button_(.+)$")
  if self.pressed or not self.image then return end
  self.pressed = true
  self.color = self.image.Color
  local c = self.color
  self.image.Color = Color(c.r * 0.75, c.g * 0.75, c.b * 0.75, c.a)
  self.go.Transform.LocalScale = Vector3(0.94, 0.94, 1)
end

function MenuButton:OnPointerUp()
  if not self.pressed then return end
  self.pressed = false
  self.image.Color = self.color
  self.go.Transform.LocalScale = Vector3(1, 1, 1)
end

function MenuButton:OnPointerClick()
  self.app = self.app or string.match(self.go.Name, "^Button_(.+)$")
  print("[Main] clicked " .. tostring(self.app))
  if Menu and Menu.OpenApp then Menu.OpenApp(self.app) end
end

return MenuButton
