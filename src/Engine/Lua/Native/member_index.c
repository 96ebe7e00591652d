/*
 * The __index of every bound class's instances, in C: a method call on a bound object is the common case, and this
 * finds the method with one table read and no entry into managed code. The managed side hands over the Lua library's
 * lua_rawget (this library links against nothing, so it loads beside whichever Lua library the host loaded) and the
 * managed getter, called for a property with the object at 1 and the getter's slot on top.
 */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef int (*lua_RawGet)(lua_State *L, int index);

#define LUA_TNUMBER 3

static lua_RawGet raw_get;
static lua_CFunction call_getter;
static int members_index;

static int member_index(lua_State *L)
{
    /* [self, key] becomes [self, member]: a method, nil, or a getter's slot */
    if (raw_get(L, members_index) != LUA_TNUMBER) return 1;
    return call_getter(L);
}

#if defined(_WIN32)
#define EXPORT __declspec(dllexport)
#else
#define EXPORT __attribute__((visibility("default")))
#endif

EXPORT lua_CFunction member_index_init(lua_RawGet rawget, lua_CFunction getter, int members)
{
    raw_get = rawget;
    call_getter = getter;
    members_index = members;
    return member_index;
}
