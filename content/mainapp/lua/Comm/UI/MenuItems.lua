-- The entries of the main menu: a title, the package to open, its content version and its icon in the
-- "icons" sprite sheet of mainapp_comm.
return {
  { title = "Shapes", app = "shapes", version = 1, icon = "circle" },
}
