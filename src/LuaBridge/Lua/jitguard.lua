-- LuaJIT places machine code within +-1 GB of its own library; in a process whose runtime has
-- reserved most of that range, every trace fails to find memory after probing it dozens of times,
-- which makes hot code far slower than the interpreter. After a few such failures the JIT is
-- switched off for this interpreter and the scripts run interpreted.
local log, mcodeError = ...
local guard = { failures = 0, limit = 3, disabled = false }

function guard.event(what, tr, func, pc, otr, oex)
  if what ~= "abort" or otr ~= mcodeError or guard.disabled then return end
  guard.failures = guard.failures + 1
  if guard.failures >= guard.limit then
    guard.disabled = true
    jit.attach(guard.event)
    jit.off()
    jit.flush()
    log(1, "LuaJIT cannot allocate machine code near its library; the JIT is off and scripts run interpreted")
  end
end

if jit and jit.attach and mcodeError then jit.attach(guard.event, "trace") end
return guard
