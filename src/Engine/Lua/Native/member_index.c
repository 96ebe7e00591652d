/*
 * The __index of every bound class's instances, in C: a method call on a bound object is the common case, and this
 * finds the method with one table read and no entry into managed code. The managed side hands over the Lua library's
 * lua_rawget, lua_touserdata and lua_error (this library links against nothing, so it loads beside whichever Lua
 * library the host loaded) and the managed getter, called for a property with the object at 1 and the getter's slot
 * on top.
 *
 * A managed member cannot raise a Lua error itself: the longjmp would cross its managed frame. It returns -1 with
 * the message on top instead, and the C frame that called it raises the message once the managed frame is gone.
 */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef int (*lua_RawGet)(lua_State *L, int index);
typedef void *(*lua_ToUserdata)(lua_State *L, int index);

#define LUA_TNUMBER 3

static lua_RawGet raw_get;
static lua_ToUserdata to_userdata;
static lua_CFunction raise_error;
static lua_CFunction call_getter;
static int members_index;

static int member_index(lua_State *L)
{
    int results;
    /* [self, key] becomes [self, member]: a method, nil, or a getter's slot */
    if (raw_get(L, members_index) != LUA_TNUMBER) return 1;
    results = call_getter(L);
    return results < 0 ? raise_error(L) : results;
}

/* a bound member as the scripts see it: a closure over the managed function, its only upvalue */
static int member_call(lua_State *L)
{
    lua_CFunction member = (lua_CFunction)to_userdata(L, members_index);
    int results = member(L);
    return results < 0 ? raise_error(L) : results;
}

#if defined(_WIN32)
#define EXPORT __declspec(dllexport)
#else
#define EXPORT __attribute__((visibility("default")))
#endif

EXPORT lua_CFunction member_index_open(lua_RawGet rawget, lua_ToUserdata touserdata, lua_CFunction error,
                                       lua_CFunction getter, int upvalue, lua_CFunction *call)
{
    raw_get = rawget;
    to_userdata = touserdata;
    raise_error = error;
    call_getter = getter;
    members_index = upvalue;
    *call = member_call;
    return member_index;
}
