/*
 * Frames between Lua and bound C# functions.
 *
 * A Lua error is a longjmp; it must never cross a managed frame. A bound C# function therefore never
 * raises: it returns a negative count after pushing the error value, and velt_call raises it here,
 * once the managed frame is gone. The Lua API is reached through pointers handed over by
 * velt_setup, so this library links against nothing.
 */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;
typedef int (*managed_function)(lua_State *L);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TTABLE 5
#define LUA_TUSERDATA 7

static int (*api_error)(lua_State *L);
static void *(*api_touserdata)(lua_State *L, int idx);
static int (*api_rawget)(lua_State *L, int idx);
static void (*api_pushvalue)(lua_State *L, int idx);
static void (*api_settop)(lua_State *L, int idx);
static void (*api_callk)(lua_State *L, int nargs, int nresults, intptr_t ctx, void *k);
static int (*api_getiuservalue)(lua_State *L, int idx, int n);
static int (*api_type)(lua_State *L, int idx);
static void (*api_settable)(lua_State *L, int idx);
static int (*api_gettable)(lua_State *L, int idx);

void velt_setup(void *error, void *touserdata, void *rawget, void *pushvalue, void *settop, void *callk,
                void *getiuservalue, void *type, void *settable, void *gettable)
{
    api_error = (int (*)(lua_State *))error;
    api_touserdata = (void *(*)(lua_State *, int))touserdata;
    api_rawget = (int (*)(lua_State *, int))rawget;
    api_pushvalue = (void (*)(lua_State *, int))pushvalue;
    api_settop = (void (*)(lua_State *, int))settop;
    api_callk = (void (*)(lua_State *, int, int, intptr_t, void *))callk;
    api_getiuservalue = (int (*)(lua_State *, int, int))getiuservalue;
    api_type = (int (*)(lua_State *, int))type;
    api_settable = (void (*)(lua_State *, int))settable;
    api_gettable = (int (*)(lua_State *, int))gettable;
}

/* Calls a C# accessor on the stack as it stands; a negative result raises the value on top. */
static int call_managed(lua_State *L, managed_function function)
{
    int results = function(L);
    if (results < 0)
        return api_error(L);
    return results;
}

/* Upvalue 1: the managed function. A negative result means "raise the value on top". */
int velt_call(lua_State *L)
{
    return call_managed(L, (managed_function)api_touserdata(L, UPVALUE(1)));
}

/*
 * __index of exported objects and class tables: (self, key).
 * Upvalues: 1 members: methods (functions, returned) and getters (C# functions as light userdata, called
 * directly: self at 1, the result pushed on top); 2 fallback (self, key). Fields a script stored on an
 * object live in the userdata's user value, read after the class's own members.
 */
int velt_index(lua_State *L)
{
    api_pushvalue(L, 2);
    int type = api_rawget(L, UPVALUE(1));
    if (type == LUA_TLIGHTUSERDATA)
        return call_managed(L, (managed_function)api_touserdata(L, -1));
    if (type != LUA_TNIL)
        return 1;
    api_settop(L, 2);
    if (api_type(L, 1) == LUA_TUSERDATA && api_getiuservalue(L, 1, 1) == LUA_TTABLE)
    {
        api_pushvalue(L, 2);
        if (api_rawget(L, 3) != LUA_TNIL)
            return 1;
    }
    api_settop(L, 2);
    api_pushvalue(L, UPVALUE(2));
    api_pushvalue(L, 1);
    api_pushvalue(L, 2);
    api_callk(L, 2, 1, 0, NULL);
    return 1;
}

/*
 * __newindex: (self, key, value). Upvalues: 1 setters (C# functions as light userdata, called directly:
 * self at 1, the value at 3), 2 fallback (self, key, value).
 */
int velt_newindex(lua_State *L)
{
    api_settop(L, 3);
    api_pushvalue(L, 2);
    if (api_rawget(L, UPVALUE(1)) == LUA_TLIGHTUSERDATA)
    {
        managed_function setter = (managed_function)api_touserdata(L, 4);
        api_settop(L, 3);
        call_managed(L, setter);
        return 0;
    }
    api_settop(L, 3);
    api_pushvalue(L, UPVALUE(2));
    api_pushvalue(L, 1);
    api_pushvalue(L, 2);
    api_pushvalue(L, 3);
    api_callk(L, 3, 0, 0, NULL);
    return 0;
}

/* (t, k, v): t[k] = v with metamethods; C# calls it in protected mode. */
int velt_assign(lua_State *L)
{
    api_settop(L, 3);
    api_settable(L, 1);
    return 0;
}

/* (t, k): t[k] with metamethods; C# calls it in protected mode. */
int velt_read(lua_State *L)
{
    api_settop(L, 2);
    api_gettable(L, 1);
    return 1;
}
