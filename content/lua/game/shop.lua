-- The shop. Its bundle is not part of the basic content, so preparing it fetches it from the content server.
local M = {}

function M.prepare(parent)
  Game.ResourceManager.Instance:LoadAssetAsync("assets/_pkgres/ui/shop/shopview.prefab", nil, nil, function(prefab, data)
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
