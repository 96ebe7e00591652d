/*
 * The __index of every bound class's instances, in C: a method call on a bound object is the common case, and this
 * finds the method with one table read and no entry into managed code. The managed side hands over the Lua library's
 * lua_rawget, lua_touserdata and lua_error (this library links against nothing, so it loads beside whichever Lua
 * library the host loaded) and the managed getter, called for a property with the object at 1 and the getter's slot
 * on top.
 *
 * A managed member cannot raise a Lua error itself: the longjmp would cross its managed frame. It returns -1 with
 * the message on top instead, and the C frame that called it raises the message once the managed frame is gone.
 * While it runs the state's allocator lets the host's own blocks past the heap's limit, into a bounded reserve, and
 * marks the heap overdrawn; unless a collection makes room, the member then fails by name here, with the heap's
 * message, as if its push had been refused.
 */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef int (*lua_RawGet)(lua_State *L, int index);
typedef void *(*lua_ToUserdata)(lua_State *L, int index);

/* the allocator is only compared, never called here */
typedef void (*lua_Alloc)(void);
typedef lua_Alloc (*lua_GetAllocF)(lua_State *L, void **ud);

#define LUA_TNUMBER 3

/* the first fields of the host's account of a state's heap (the allocator's user data) */
struct heap_account
{
    int in_host;
    int overdrawn;
};

static lua_GetAllocF get_allocf;
static lua_Alloc host_allocator;
typedef int (*host_overdrawn)(lua_State *L, int results);
static host_overdrawn overdrawn;
static lua_RawGet raw_get;
static lua_ToUserdata to_userdata;
static lua_CFunction raise_error;
static lua_CFunction call_getter;
static int members_index;

/* a bound member's upvalue: its managed function and its state's heap account, known when it was pushed */
struct member
{
    lua_CFunction managed;
    struct heap_account *heap;
};

/* the managed function in the host's frame: an overdrawn heap fails it with the heap's message on top */
static int in_host_frame(lua_State *L, lua_CFunction managed, struct heap_account *heap)
{
    int was_host, was_overdrawn, results;
    if (heap == 0) return managed(L);
    was_host = heap->in_host;
    was_overdrawn = heap->overdrawn;
    heap->in_host = 1;
    heap->overdrawn = 0;
    results = managed(L);
    if (heap->overdrawn) results = overdrawn(L, results);
    heap->in_host = was_host;
    heap->overdrawn = was_overdrawn;
    return results;
}

static int member_index(lua_State *L)
{
    void *ud = 0;
    int results;
    /* [self, key] becomes [self, member]: a method, nil, or a getter's slot */
    if (raw_get(L, members_index) != LUA_TNUMBER) return 1;
    results = in_host_frame(L, call_getter, get_allocf(L, &ud) == host_allocator ? (struct heap_account *)ud : 0);
    return results < 0 ? raise_error(L) : results;
}

/*
 * A bound member as the scripts see it: a closure over its member block, its only upvalue. The block names the
 * heap, so the call asks the library nothing but the block.
 */
static int member_call(lua_State *L)
{
    struct member *member = (struct member *)to_userdata(L, members_index);
    int results = in_host_frame(L, member->managed, member->heap);
    return results < 0 ? raise_error(L) : results;
}

#if defined(_WIN32)
#define EXPORT __declspec(dllexport)
#else
#define EXPORT __attribute__((visibility("default")))
#endif

EXPORT lua_CFunction member_index_open(lua_RawGet rawget, lua_ToUserdata touserdata, lua_CFunction error,
                                       lua_CFunction getter, int upvalue, lua_CFunction *call,
                                       lua_GetAllocF getallocf, lua_Alloc allocator, host_overdrawn failure)
{
    get_allocf = getallocf;
    host_allocator = allocator;
    overdrawn = failure;
    raw_get = rawget;
    to_userdata = touserdata;
    raise_error = error;
    call_getter = getter;
    members_index = upvalue;
    *call = member_call;
    return member_index;
}
