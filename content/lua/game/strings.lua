-- Small text helpers: placeholders {1}, {2}, ... replaced by the arguments.
local M = {}

function M.format(text, ...)
  local args = { ... }
  return (string.gsub(text, "{(%d+)}", function(i) return tostring(args[tonumber(i)]) end))
end

function M.trim(text)
  return (string.gsub(text, "^%s*(.-)%s*$", "%1"))
end

return M
