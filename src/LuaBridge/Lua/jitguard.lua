-- LuaJIT places machine code within reach of its own library (+-1 GB on x64). The bridge loads the
-- library where that range is empty; should it fill up all the same, every trace fails to find memory
-- after probing it dozens of times, which makes hot code far slower than the interpreter. After a few
-- such failures in a row the JIT is switched off for this interpreter and the scripts run interpreted.
-- One failure alone is normal: LuaJIT reports reaching its machine-code limit with the same error,
-- flushes and starts over, so a trace compiled after a failure starts the count again.
local log, mcodeError = ...
local guard = { failures = 0, limit = 3, disabled = false, compiled = 0, mcodeFailures = 0 }

function guard.event(what, tr, func, pc, otr, oex)
  if guard.disabled then return end
  if what == "stop" then
    guard.compiled = guard.compiled + 1
    guard.failures = 0
    return
  end
  if what ~= "abort" or otr ~= mcodeError then return end
  guard.mcodeFailures = guard.mcodeFailures + 1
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
