-- The shop. Its bundle is not part of the basic content, so preparing it fetches it from the content server.
local M = {}

local PATH = "assets/_pkgres/ui/shop/shopview.prefab"

function M.prepare(parent)
  -- The first content version has no shop yet.
  if not Game.AssetbundleManager.Instance:HasAsset(PATH) then
    print("[shop] not in this content version")
    return
  end
  Game.ResourceManager.Instance:LoadAssetAsync(PATH, nil, nil, function(prefab)
    if prefab == nil then
      print("[shop] the shop could not be loaded")
      return
    end
    M.view = prefab:Instantiate(parent, false)
    M.view:SetActive(false)
    print("[shop] ready")
  end, nil)
end

return M
