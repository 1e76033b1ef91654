-- The entries of the main menu, the one list the menu is built from (one button each, in this order): a title, the
-- package to open, its content version, its icon in the "icons" sprite sheet of mainapp_comm, the tint of its
-- button (red, green, blue) and the game's script module (its table has Start() and Stop(), and may have Back()).
return {
  { title = "Shapes", app = "shapes", version = 1, icon = "circle", color = { 1, 1, 1 }, module = "Shapes.Main" },
  { title = "Balloons", app = "taps", version = 1, icon = "shapes/diamond", color = { 1, 0.84, 0.89 }, module = "Taps.Main" },
  { title = "Painting", app = "paint", version = 1, icon = "square", color = { 0.84, 0.96, 0.84 }, module = "Paint.Main" },
}
