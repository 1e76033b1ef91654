-- The back control over an open package: a click goes back (inside the package, or to the menu); see Menu.Back.
local BackButton = {}
BackButton.__index = BackButton

function BackButton.New()
  return setmetatable({}, BackButton)
end

function BackButton:Awake(go)
  self.image = LuaHelper.GetComponent(go, "UIImage")
  self.transform = go.Transform
end

function BackButton:OnPointerDown()
  self.transform.LocalScale = Vector3(0.92, 0.92, 1)
end

function BackButton:OnPointerUp()
  self.transform.LocalScale = Vector3(1, 1, 1)
end

function BackButton:OnPointerClick()
  print("[Main] back pressed")
  if Menu and Menu.Back then Menu.Back() end
end

return BackButton
