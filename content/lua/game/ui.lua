-- Helpers the screens share: opening prefabs of the screens' bundle, finding parts, binding buttons, a toast.
local M = {}

local H = Game.LuaHelper
local SCREENS = "UI/Screens/"

function M.root()
  return Engine.SceneObject.Find("UIRoot")
end

-- A screen prefab of the screens' bundle, made under the UI root; nil (with a line in the log) when it is missing.
function M.open(name)
  local prefab = Game.ResourceManager.Instance:GetPreload(SCREENS .. name .. ".prefab", nil)
  local root = M.root()
  if prefab == nil or root == nil then
    print("[ui] no screen " .. name)
    return nil
  end
  return prefab:Instantiate(root.Node, false)
end

function M.asset(path)
  return Game.ResourceManager.Instance:GetPreload(path, nil)
end

function M.find(obj, path)
  local node = obj.Node:Find(path)
  if node == nil then
    print("[ui] " .. obj.Name .. " has no " .. path)
    return nil
  end
  return node.SceneObject
end

function M.get(obj, path, type)
  local o = M.find(obj, path)
  return o and o:GetComponent(type)
end

-- Binds a button's click; the function's own result is ignored, so the binding stays.
function M.button(obj, path, fn)
  local button = M.get(obj, path, "Button")
  if button ~= nil then H.AddButtonClickListener(button, function() fn() end, nil) end
  return button
end

function M.color(hex)
  return Game.Util.HexToColor(hex)
end

-- Shows a screen that fades in, and puts it above the others.
function M.show(obj)
  obj:SetActive(true)
  obj.Node:SetAsLastSibling()
  local fade = obj:GetComponent("SmoothShow")
  if fade ~= nil then fade:Show(false) end
end

function M.hide(obj)
  obj:SetActive(false)
end

local toast = { text = nil, obj = nil, until_ = 0 }

function M.setToast(obj)
  toast.obj = obj
  toast.text = M.get(obj, "Text", "EmojiText")
end

-- A line of text over the town for a few seconds.
function M.toast(text)
  if toast.obj == nil then
    print("[toast] " .. text)
    return
  end
  toast.text.text = text
  toast.obj:SetActive(true)
  toast.until_ = Engine.Clock.UnscaledTime + 2.5
end

function M.update()
  if toast.obj ~= nil and toast.obj.ActiveSelf and Engine.Clock.UnscaledTime > toast.until_ then
    toast.obj:SetActive(false)
  end
end

return M
