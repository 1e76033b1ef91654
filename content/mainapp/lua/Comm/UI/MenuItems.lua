-- The entries of the main menu: a title, the package to open, its content version, its icon in the
-- "icons" sprite sheet of mainapp_comm, and the game's script module (its table has Start() and Stop()).
return {
  { title = "Shapes", app = "shapes", version = 1, icon = "circle", module = "Shapes.Main" },
  { title = "Balloons", app = "taps", version = 1, icon = "shapes/diamond", module = "Taps.Main" },
  { title = "Painting", app = "paint", version = 1, icon = "square", module = "Paint.Main" },
}
