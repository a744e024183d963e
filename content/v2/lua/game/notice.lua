-- The event notice that version 2 of the content brings.
local M = {}

M.title = "限时活动：星辰祭"

function M.show(say)
  print("[notice] " .. M.title)
  if say ~= nil then say("NoticeText", M.title) end
end

return M
