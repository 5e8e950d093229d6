/* com/velt/lib/BorderManager: keeps the last screen size the framework reported. */
#include <pthread.h>

#include "dictionary.h"
#include "last_error.h"
#include "platform.h"

static pthread_mutex_t border_lock = PTHREAD_MUTEX_INITIALIZER;
static VeltDictionary *last_screen_size;

static PlatformResult on_screen_size(const VeltDictionary *args)
{
    VeltDictionary *kept = args != NULL ? dictionary_copy(args) : dictionary_new();
    if (kept == NULL) {
        last_error_set("out of memory keeping the screen size");
        return (PlatformResult){.asInt = 0};
    }
    pthread_mutex_lock(&border_lock);
    VeltDictionary *previous = last_screen_size;
    last_screen_size = kept;
    pthread_mutex_unlock(&border_lock);
    dictionary_free(previous);
    return (PlatformResult){.asInt = 0};
}

static const PlatformMethodEntry border_methods[] = {
    {"onScreenSize", RESULT_VOID, on_screen_size},
};

const PlatformClass border_manager_class = {
    "com/velt/lib/BorderManager",
    border_methods,
    sizeof border_methods / sizeof border_methods[0],
};

VeltDictionary *VeltcoreBorderScreenSize(void)
{
    pthread_mutex_lock(&border_lock);
    VeltDictionary *copy = dictionary_copy(last_screen_size);
    pthread_mutex_unlock(&border_lock);
    return copy;
}
