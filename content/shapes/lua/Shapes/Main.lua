-- The sample sub-application: a board with shapes that say "pop" when touched.
Shapes = Shapes or {}

local function host(name)
  return rawget(_G, name)
end

function Shapes.Start()
  print("[Shapes] start")
  local Bundles = host("AssetBundleManager")
  if not Bundles or not Bundles.Instance then
    print("[Shapes] no asset bundle manager yet")
    return false
  end
  local ok, err = pcall(function()
    Bundles.Instance:LoadAsset("shapes/shapes_assets.lumen3d", function(bundle) Shapes.bundle = bundle end, nil)
  end)
  if not ok then print("[Shapes] " .. tostring(err)) end
  return ok
end

function Shapes.Stop()
  Shapes.bundle = nil
end

return Shapes
