/*
 * The script watch's arming, in C. While every call into the scripts ends in time, no Lua thread has a hook: the
 * library traps every instruction while any thread's hook is set, whatever its count. When the host's watchdog finds
 * a call running past its limit, it signals the system thread that runs the state; the handler below sets the
 * host's count hook on the Lua threads that may be running (the main thread and the coroutine last resumed), as the
 * standalone interpreter does for an interrupt. The Lua library allows lua_sethook from a signal handler: it only
 * sets fields of the thread and marks its running calls. The handler runs on the state's own system thread, so it
 * never sees a thread half-changed by another.
 *
 * Arming sets the hook only on a thread that has none (no event to report): a thread's hook is the host's (the
 * scripts cannot set one), and setting it again would start its count anew, or take away the hook that carries a
 * stop already under way.
 *
 * The scripts' coroutine.resume is watched_resume, which tells the slot which coroutine runs around the library's
 * own resume; nothing between the two can raise an error, so the slot is always told the coroutine is back. The
 * function coroutine.wrap returns is script_watch_wrapped, which resumes the same way. The scripts' setmetatable is
 * script_watch_setmetatable, which sets the common metatable itself and hands every other call to the runtime's.
 *
 * This library links against nothing: the host hands over the library's functions it needs and its own hook at
 * open. The host reads and writes a slot's running and armed fields itself (its layout is mirrored there).
 */
#define _GNU_SOURCE
#include <errno.h>
#include <pthread.h>
#include <signal.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef void (*lua_SetHook)(lua_State *L, lua_Hook hook, int mask, int count);
typedef lua_Hook (*lua_GetHook)(lua_State *L);
typedef int (*lua_GetHookMask)(lua_State *L);
typedef int (*lua_CFunction)(lua_State *L);
typedef lua_State *(*lua_ToThread)(lua_State *L, int index);
typedef void *(*lua_ToUserdata)(lua_State *L, int index);
typedef int (*lua_Index)(lua_State *L);
typedef void (*lua_PushValue)(lua_State *L, int index);
typedef void (*lua_Rotate)(lua_State *L, int index, int n);
typedef void (*lua_CallK)(lua_State *L, int arguments, int results, void *context, void *continuation);
typedef void (*lua_XMove)(lua_State *from, lua_State *to, int n);
typedef int (*lua_Resume)(lua_State *L, lua_State *from, int arguments, int *results);
typedef void (*lua_SetTop)(lua_State *L, int index);
typedef const char *(*lua_PushString)(lua_State *L, const char *text);
typedef void (*lua_PushCClosure)(lua_State *L, lua_CFunction function, int upvalues);
typedef int (*lua_Type)(lua_State *L, int index);
typedef int (*lua_RawGet)(lua_State *L, int index);
typedef int (*lua_GetMetatable)(lua_State *L, int index);
typedef int (*lua_SetMetatable)(lua_State *L, int index);

/* the library's functions the watch calls, as the host found them */
typedef struct
{
    lua_SetHook sethook;
    lua_GetHookMask gethookmask;
    lua_ToThread tothread;
    lua_ToUserdata touserdata;
    lua_CFunction resume;
    lua_CFunction yield;
    lua_Index isyieldable;
    lua_Index gettop;
    lua_PushValue pushvalue;
    lua_Rotate rotate;
    lua_CallK callk;
    lua_XMove xmove;
    lua_Resume resume_thread;
    lua_SetTop settop;
    lua_PushString pushstring;
    lua_PushCClosure pushcclosure;
    int (*checkstack)(lua_State *L, int n);
    lua_Type type;
    lua_RawGet rawget;
    lua_GetMetatable getmetatable;
    lua_SetMetatable setmetatable;
    int first_upvalue; /* the pseudo-index of a C closure's first upvalue */
} lua_calls;

#define LUA_OK 0
#define LUA_TNIL 0
#define LUA_TTABLE 5
#define LUA_YIELD 1
#define LUA_MASKCOUNT (1 << 3)
#define SLOTS 256

/* One watched state; running, armed and the host's marks are written from the state's own thread only. */
typedef struct
{
    lua_State *volatile main;
    lua_State *volatile running; /* the coroutine last resumed and not yet back, or null */
    volatile unsigned char armed; /* the hook was set since the last call ended */
    unsigned char marks[3];       /* the host's own, read with armed as one word when a call ends */
    volatile int pending;         /* the watchdog asked for the hook: set it at the next signal */
    pthread_t owner;
    int used;
} watch_slot;

static watch_slot slots[SLOTS];
static pthread_mutex_t slots_lock = PTHREAD_MUTEX_INITIALIZER;
static lua_calls lua;
static lua_Hook hook;
static int hook_count;
static int signal_number;

#if defined(_WIN32)
#define EXPORT __declspec(dllexport)
#else
#define EXPORT __attribute__((visibility("default")))
#endif

/*
 * A thread has a hook when it has events to report: lua_sethook writes the function before the mask, so a signal
 * that lands while the host takes a thread's hook away leaves a function with no events, which is no hook.
 */
static void arm_thread(lua_State *thread)
{
    if (lua.gethookmask(thread) == 0) lua.sethook(thread, hook, LUA_MASKCOUNT, hook_count);
}

static void arm(watch_slot *slot)
{
    lua_State *main = slot->main, *running = slot->running;
    if (main == 0) return;
    arm_thread(main);
    if (running != 0) arm_thread(running);
    slot->armed = 1;
}

static void on_signal(int sig)
{
    int saved = errno;
    pthread_t self = pthread_self();
    (void)sig;
    for (int i = 0; i < SLOTS; i++)
    {
        watch_slot *slot = &slots[i];
        if (__atomic_load_n(&slot->pending, __ATOMIC_ACQUIRE) && pthread_equal(slot->owner, self))
        {
            slot->pending = 0;
            arm(slot);
        }
    }
    errno = saved;
}

#if defined(SIGRTMIN)
/* a real-time signal nobody in the process has taken: the runtime uses the first ones */
static int install_handler(void)
{
    for (int sig = SIGRTMAX; sig > SIGRTMIN + 2; sig--)
    {
        struct sigaction current, handler;
        if (sigaction(sig, 0, &current) != 0) continue;
        if (current.sa_handler != SIG_DFL || (current.sa_flags & SA_SIGINFO)) continue;
        memset(&handler, 0, sizeof handler);
        handler.sa_handler = on_signal;
        handler.sa_flags = SA_RESTART;
        sigemptyset(&handler.sa_mask);
        if (sigaction(sig, &handler, 0) == 0) return sig;
    }
    return 0;
}
#else
static int install_handler(void) { return 0; }
#endif

/* The signal the watch uses, or 0 where this system has none to give: the host then keeps a hook set always. */
EXPORT int script_watch_open(const lua_calls *calls, lua_Hook watch_hook, int count)
{
    pthread_mutex_lock(&slots_lock);
    if (signal_number == 0)
    {
        lua = *calls;
        hook = watch_hook;
        hook_count = count;
        signal_number = install_handler();
    }
    pthread_mutex_unlock(&slots_lock);
    return signal_number;
}

/* A slot for a state run by the calling system thread, or null when all are taken. */
EXPORT watch_slot *script_watch_take(lua_State *main)
{
    watch_slot *taken = 0;
    pthread_mutex_lock(&slots_lock);
    for (int i = 0; i < SLOTS && taken == 0; i++)
    {
        if (slots[i].used) continue;
        taken = &slots[i];
        memset(taken, 0, sizeof *taken);
        taken->owner = pthread_self();
        taken->main = main;
        taken->used = 1;
    }
    pthread_mutex_unlock(&slots_lock);
    return taken;
}

/* Called from the state's thread before it closes the state: a signal still on its way finds nothing to arm. */
EXPORT void script_watch_give_back(watch_slot *slot)
{
    pthread_mutex_lock(&slots_lock);
    slot->main = 0;
    slot->running = 0;
    slot->pending = 0;
    slot->used = 0;
    pthread_mutex_unlock(&slots_lock);
}

/* From the watchdog's thread, while the state's call is still running (so its system thread is alive). */
EXPORT void script_watch_signal(watch_slot *slot)
{
    pthread_mutex_lock(&slots_lock);
    if (slot->used)
    {
        __atomic_store_n(&slot->pending, 1, __ATOMIC_RELEASE);
        pthread_kill(slot->owner, signal_number);
    }
    pthread_mutex_unlock(&slots_lock);
}

/* From the state's own thread, where it finds a reason to stop itself (its heap past the limit). */
EXPORT void script_watch_arm(watch_slot *slot)
{
    arm(slot);
}

/*
 * The scripts' coroutine.resume, a C closure over its state's slot: the coroutine is the one running while the
 * library's resume runs it (which raises no error once its first argument is a thread), and the thread that
 * resumed it runs again after. Once the hook was set, each of them gets it as it runs, if it has none yet.
 */
EXPORT int script_watch_resume(lua_State *L)
{
    watch_slot *slot = (watch_slot *)lua.touserdata(L, lua.first_upvalue);
    lua_State *co = lua.tothread(L, 1);
    if (co == 0 || slot->main == 0) return lua.resume(L);
    lua_State *before = slot->running;
    slot->running = co;
    if (slot->armed) arm_thread(co);
    int results = lua.resume(L);
    slot->running = before;
    if (slot->armed) arm_thread(L);
    return results;
}

/*
 * The scripts' coroutine.yield, a C closure over the runtime's yield, which says why a yield cannot be: a yield
 * that can be is the library's own, with no Lua call of the runtime's in the way.
 */
EXPORT int script_watch_yield(lua_State *L)
{
    if (lua.isyieldable(L)) return lua.yield(L);
    int arguments = lua.gettop(L);
    lua.pushvalue(L, lua.first_upvalue);
    lua.rotate(L, 1, 1);
    lua.callk(L, arguments, -1, 0, 0);
    return lua.gettop(L);
}

/* A wrapped coroutine's failure, on top: the runtime's handler (upvalue 3) closes it and raises it as the library's wrap does. */
static int wrapped_failed(lua_State *L)
{
    lua.pushvalue(L, lua.first_upvalue - 2);
    lua.pushvalue(L, lua.first_upvalue - 1);
    lua.rotate(L, -3, 2);
    lua.callk(L, 2, 0, 0, 0);
    return 0;
}

/*
 * A function coroutine.wrap made, a C closure over the state's slot, the coroutine and the runtime's handler of a
 * failure: the library's resume, marked as script_watch_resume marks it. A coroutine that cannot be resumed is told
 * by the library's resume too, as a failure.
 */
static int script_watch_wrapped(lua_State *L)
{
    watch_slot *slot = (watch_slot *)lua.touserdata(L, lua.first_upvalue);
    lua_State *co = lua.tothread(L, lua.first_upvalue - 1);
    int arguments = lua.gettop(L), results = 0, watched = slot->main != 0;
    if (!lua.checkstack(co, arguments))
    {
        lua.pushstring(L, "too many arguments to resume");
        return wrapped_failed(L);
    }
    lua.xmove(L, co, arguments);
    lua_State *before = slot->running;
    if (watched)
    {
        slot->running = co;
        if (slot->armed) arm_thread(co);
    }
    int status = lua.resume_thread(co, L, arguments, &results);
    if (watched)
    {
        slot->running = before;
        if (slot->armed) arm_thread(L);
    }
    if (status != LUA_OK && status != LUA_YIELD)
    {
        lua.xmove(co, L, 1);
        return wrapped_failed(L);
    }
    if (!lua.checkstack(L, results + 1))
    {
        lua.settop(co, -results - 1);
        lua.pushstring(L, "too many results to resume");
        return wrapped_failed(L);
    }
    lua.xmove(co, L, results);
    return results;
}

/* (co, failed) -> the function coroutine.wrap returns for the coroutine: a C closure over the state's slot. */
EXPORT int script_watch_wrap(lua_State *L)
{
    lua.settop(L, 2);
    lua.pushvalue(L, lua.first_upvalue);
    lua.rotate(L, 1, 1);
    lua.pushcclosure(L, script_watch_wrapped, 3);
    return 1;
}

/*
 * The scripts' setmetatable, a C closure over the runtime's own (upvalue 1, set by the runtime) and the keys it reads
 * ("__gc", "__metatable"): a table whose metatable is not protected, given a metatable without a __gc, is the
 * library's to set as it is (the library's setmetatable does no more), with no finaliser to guard and no refusal to
 * name. Every other call is the runtime's, which guards a finaliser and names a refusal at the script's line.
 */
EXPORT int script_watch_setmetatable(lua_State *L)
{
    if (lua.type(L, 1) == LUA_TTABLE && lua.type(L, 2) == LUA_TTABLE)
    {
        lua.pushvalue(L, lua.first_upvalue - 1);
        int finalised = lua.rawget(L, 2) != LUA_TNIL;
        lua.settop(L, -2);
        int protected_one = 0;
        if (!finalised && lua.getmetatable(L, 1))
        {
            lua.pushvalue(L, lua.first_upvalue - 2);
            protected_one = lua.rawget(L, -2) != LUA_TNIL;
            lua.settop(L, -3);
        }
        if (!finalised && !protected_one)
        {
            lua.settop(L, 2);
            lua.setmetatable(L, 1);
            return 1;
        }
    }
    int arguments = lua.gettop(L);
    lua.pushvalue(L, lua.first_upvalue);
    lua.rotate(L, 1, 1);
    lua.callk(L, arguments, -1, 0, 0);
    return lua.gettop(L);
}
