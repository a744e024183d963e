-- Small helpers of the demo's screens: children by path, buttons bound by path.
local M = {}

function M.find(obj, path)
  local node = obj.Node:Find(path)
  return node and node.SceneObject or nil
end

-- Binds f to the click of the button at path below obj; tag names the screen in the log when it has no such button.
function M.onClick(obj, path, f, tag)
  local target = M.find(obj, path)
  local button = target and target:GetComponent("Button")
  if button == nil then
    print("[" .. tag .. "] no button " .. path)
    return
  end
  button.onClick:AddListener(f)
end

return M
