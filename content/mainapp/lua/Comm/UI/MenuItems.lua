-- The entries of the main menu: a title, the package to open and its content version.
return {
  { title = "Shapes", app = "shapes", version = 1 },
}
