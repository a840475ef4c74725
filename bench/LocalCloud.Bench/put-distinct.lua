-- wrk script: durable PUTs of a 100-byte JSON value, each request to a new key.
-- wrk -t4 -c50 -d10s -s put-distinct.lua http://127.0.0.1:PORT  (with LOCALCLOUD_ADMIN_TOKEN=bench-admin on the cloud)
local counter = 0
local thread_id = 0
local threads = {}

function setup(thread)
  thread:set("id", thread_id)
  thread_id = thread_id + 1
  table.insert(threads, thread)
end

function init(args)
  wrk.method = "PUT"
  wrk.headers["Authorization"] = "Bearer bench-admin"
  wrk.headers["Content-Type"] = "application/json"
  -- 100 bytes of JSON
  wrk.body = '{"name":"player","coins":1234,"level":7,"flag":true,"note":"abcdefghijklmnopqrstuvwxyz0123456789"}'
end

function request()
  counter = counter + 1
  return wrk.format(nil, "/bench/t" .. id .. "/k" .. counter .. ".json")
end

function done(summary, latency, requests)
  local errors = summary.errors.status + summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout
  io.write(string.format("errors %d\n", errors))
end
