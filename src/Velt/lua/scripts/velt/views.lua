-- Views, behaviours and cells written in Lua. A template's LuaViewBehaviour, LuaBehaviour,
-- LuaEnhancedScrollerCellView or LuaGridCell names its class in luaClassName as a module
-- ("App.Views.MainView"); requiring this module defines the four creation functions the framework
-- calls, which make one object of that class per component. The object holds its component as
-- `ui` (`behaviour` for a LuaBehaviour), with the template's bound controls as fields of it, and
-- receives the component's events as methods, each optional:
--   views:      OnCreate(), OnEnable(), OnStart(), OnFocus(isFocus), OnDestroy()
--   behaviours: OnCreate(), OnStart(), OnDestroy()
--   cells:      OnCreate(), OnStart(), OnRefresh(index[, cellIndex]), OnDestroy()
-- An error in the class or in one of its methods is logged by the framework with its traceback.
local views = {}

local VIEW_EVENTS = { 'OnStart', 'OnDestroy', 'OnFocus', 'OnEnable' }
local BEHAVIOUR_EVENTS = { 'OnStart', 'OnDestroy' }
local CELL_EVENTS = { 'OnStart', 'OnDestroy', 'OnRefresh' }

-- component -> its object, for views.Of; weak, so a destroyed component's object can go.
local objects = setmetatable({}, { __mode = 'k' })

--- A new class: its objects find their methods in it. `base` (optional) is a class it extends.
function views.Class(base)
  local class = {}
  class.__index = class
  if base then setmetatable(class, { __index = base }) end
  return class
end

-- The object of `component`'s class, with its events routed to its methods.
local function make(component, field, events, bind)
  local class = require(component.luaClassName)
  local object = setmetatable({ [field] = component }, class)
  objects[component] = object
  component:SetHandler(function(code, _, ...)
    if code == 2 then objects[component] = nil end
    local method = object[events[code]]
    if method then method(object, ...) end
  end)
  if bind then component:AllVarBind() end
  if object.OnCreate then object:OnCreate() end
  return object
end

function CreateViewBehaviourFromCSharp(view) return make(view, 'ui', VIEW_EVENTS, true) end

function CreateBehaviourFromCSharp(behaviour) make(behaviour, 'behaviour', BEHAVIOUR_EVENTS, false) end

function CreateEnhancedScrollerCellViewFromCSharp(cell) return make(cell, 'ui', CELL_EVENTS, true) end

function CreateGridCellFromCSharp(cell) return make(cell, 'ui', CELL_EVENTS, true) end

--- The Lua object of a view, behaviour or cell component; nil when it has none.
function views.Of(component)
  return objects[component]
end

--- Makes the view template `prefabName` under the transform `parent` (optional) and returns its
--- Lua object; `...` reaches the object's Open method, when it has one.
function views.Open(prefabName, parent, ...)
  local behaviour = Velt.LuaViewBehaviour.Create(prefabName)
  if parent then behaviour.Transform:SetParent(parent, false) end
  local object = objects[behaviour]
  if not object then
    behaviour.SceneObject:Destroy()
    error(string.format("the view %s has no Lua object: its class '%s' is missing or failed (its error is logged)", prefabName, tostring(behaviour.luaClassName)), 2)
  end
  if object.Open then object:Open(...) end
  return object
end

--- Closes a view opened with views.Open: its object goes at the end of the frame, after OnDestroy.
function views.Close(object)
  object.ui.SceneObject:Destroy()
end

return views
