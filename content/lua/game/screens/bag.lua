-- The bag: a thousand items in a scroll view whose content rests under its header, built a hundred a frame.
local UI = require "game.ui"
local H = Game.LuaHelper

local M = { view = nil, pending = 0 }

local COUNT = 1000
local PER_FRAME = 100
local NAMES = { "生命药水", "法力药水", "解毒药", "力量药剂", "幽影药剂", "海潮药剂", "铁剑", "霜刃", "锈蚀长剑", "潮汐之刃",
  "赤盾", "蓝盾", "翠盾", "翡翠戒", "金戒", "紫晶戒", "红宝石", "蓝宝石", "绿宝石", "黄宝石", "紫水晶", "海蓝石",
  "航海卷轴", "秘法卷轴", "灵草", "嫩芽", "金钥匙", "银钥匙", "苹果", "面包", "煎蛋", "奶酪" }

local function isLocked(i) return i % 13 == 0 end

function M.show()
  if M.view == nil then M.build() end
  UI.show(M.view)
end

function M.build()
  M.view = UI.open("BagView")
  if M.view == nil then return end
  UI.button(M.view, "Window/Close", function() UI.hide(M.view) end)
  M.scroll = UI.get(M.view, "Window/Scroll", "ScrollRectEdge")
  M.content = UI.find(M.view, "Window/Scroll/Viewport/Content")
  M.template = UI.find(M.view, "Window/Scroll/Viewport/Content/Item")
  M.prefab = Engine.Prefab.FromObject(M.template)
  M.atlas = UI.asset("UI/Screens/items.atlas")
  M.slot = UI.asset("UI/Screens/slot.png")
  M.slotSelect = UI.asset("UI/Screens/slot_select.png")
  M.picked = UI.get(M.view, "Window/Footer/Picked", "Text")
  M.count = UI.get(M.view, "Window/Scroll/Header/Count", "Text")
  M.sell = UI.find(M.view, "Window/Footer/SellBtn")
  -- Nothing to sell until an item is chosen.
  H.SetGrey(M.sell, true)
  UI.button(M.view, "Window/Footer/SellBtn", function()
    if M.selected ~= nil then UI.toast("已出售 #Y" .. NAMES[M.selected % 32 + 1] .. "#n #15") end
  end)
  M.items = {}
  M.pending = COUNT
  H.AddValueChangedListener(M.scroll, function(_, pos)
    M.count.text = string.format("%d 件  ·  %d%%", #M.items, math.floor((1 - pos.y) * 100 + 0.5))
  end, nil)
end

local function add(i)
  local item = M.prefab:Instantiate(M.content.Node, false)
  item.Name = "Item" .. i
  item:SetActive(true)
  local icon = UI.get(item, "Icon", "Image")
  icon.Sprite = M.atlas:GetSprite(string.format("item_%02d", i % 32))
  UI.get(item, "Count", "Text").text = tostring((i * 7) % 99 + 1)
  local index = i
  UI.button(item, "", function() M.select(index) end)
  if isLocked(i) then H.SetGrey(item, true) end
  M.items[#M.items + 1] = item
end

function M.select(i)
  if isLocked(i) then
    UI.toast("#R这件物品还未解锁#n #04")
    return
  end
  if M.selected ~= nil then UI.get(M.items[M.selected + 1], "", "Image").Sprite = M.slot end
  M.selected = i
  UI.get(M.items[i + 1], "", "Image").Sprite = M.slotSelect
  M.picked.text = NAMES[i % 32 + 1] .. "  ×" .. ((i * 7) % 99 + 1)
  H.SetGrey(M.sell, false)
end

function M.update()
  if M.pending <= 0 or M.view == nil then return end
  local first = COUNT - M.pending
  for i = first, math.min(first + PER_FRAME, COUNT) - 1 do add(i) end
  M.pending = M.pending - PER_FRAME
  M.count.text = string.format("%d 件", #M.items)
  -- All there: the list starts at its top, resting under the header.
  if M.pending <= 0 then M.scroll.verticalNormalizedPosition = 1 end
end

return M
