-- The first-time tutorial: a mask darkens the screen except the button to press, which alone takes touches.
local UI = require "game.ui"

local M = { view = nil, mask = nil, active = false }

local DONE = "tutorial.done"

function M.needed()
  return Game.ResourceManager.Instance:LoadUserData(DONE) == nil
end

-- Points the mask at an object (a UI rectangle) with a tip; the touch inside passes to that object.
function M.point(target, tip)
  if M.view == nil then
    M.view = UI.open("GuideView")
    if M.view == nil then return end
    M.mask = M.view:GetComponent("GuideMask")
    M.tip = UI.get(M.view, "Click/Tip/Text", "EmojiText")
    M.hand = UI.find(M.view, "Click/Hand")
  end
  M.active = true
  M.view:SetActive(true)
  M.view.Node:SetAsLastSibling()
  M.mask.m_Rect = target.Rect
  M.tip.text = tip
  M.mask:DoUpdate()
  -- The hand points up at a target in the top half of the screen, and down at one near the bottom.
  local low = target.Node.Position.y < Engine.Device.Current.Height / 2
  local r = M.hand.Rect
  if low then
    r.AnchorMin = Vector2.New(0.5, 1)
    r.AnchorMax = Vector2.New(0.5, 1)
    r.LocalScale = Vector3.New(1, -1, 1)
  else
    r.AnchorMin = Vector2.New(1, 0)
    r.AnchorMax = Vector2.New(1, 0)
    r.LocalScale = Vector3.New(1, 1, 1)
  end
  print("[guide] pointing at " .. target.Name)
end

function M.finish()
  if not M.active then return end
  M.active = false
  if M.view ~= nil then M.view:SetActive(false) end
  Game.ResourceManager.Instance:SaveUserData(DONE, "1")
  print("[guide] done")
end

return M
