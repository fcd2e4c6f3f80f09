-- Short names for the host classes that live in the "PoemHost" namespace of the script API
-- (docs/lua-api.md), so that content reads Util.X and AppConst.X like the rest of the API.
Util = Util or PoemHost.Util
AppConst = AppConst or PoemHost.AppConst
