-- The reference interpreter's side: lua5.4 oracle.lua compare.lua cases.lua
local run = dofile(arg[1])
io.write(run(dofile(arg[2])))
