-- The gallery: a pager of codex pages with page dots over a strip of photos that grow towards the middle.
local UI = require "game.ui"

local M = { view = nil }

local PHOTOS = { "#C雪山#n · 晨光", "#O落日海湾#n", "#Y沙海#n · 午后", "#G极光之夜#n #16", "#G林间#n · 初夏" }

function M.show()
  if M.view == nil then M.build() end
  UI.show(M.view)
end

function M.build()
  M.view = UI.open("GalleryView")
  if M.view == nil then return end
  UI.button(M.view, "Window/Close", function() UI.hide(M.view) end)
  M.pager = UI.get(M.view, "Window/Pager", "PageScroll")
  M.caption = UI.get(M.view, "Window/Caption", "EmojiText")
  M.pager:OnEndDragPage(function(page) print("[gallery] page " .. page) end)
  M.photos = UI.get(M.view, "Window/Photos", "PhotoScrollView")
  for i = 0, #PHOTOS - 1 do
    local cell = UI.find(M.view, "Window/Photos/Cell" .. i)
    local c = cell:GetComponent("PhotoScrollCell")
    c.selectFunction = function(sel) M.caption.text = PHOTOS[sel.dataIndex + 1] end
    UI.button(cell, "", function() M.photos:OnPressedCell(c) end)
  end
  -- The strip starts on its middle photo.
  M.photos:ScrollTo(2, 0)
  M.caption.text = PHOTOS[3]
end

return M
