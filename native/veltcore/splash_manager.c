/*
 * com/velt/lib/SplashManager: the desktop has no splash screen of its own, so whether one is shown
 * and how long it stays after the first frame are configured. After each first-frame notice it
 * reports all splash screens finished, from its own thread, once the delay has passed.
 */
#include <pthread.h>

#include "callback.h"
#include "dictionary.h"
#include "last_error.h"
#include "platform.h"

static pthread_mutex_t splash_lock = PTHREAD_MUTEX_INITIALIZER;
static int has_splash;
static int finish_delay_milliseconds;
static int first_frame_count;

static PlatformResult has_splash_method(const VeltDictionary *args)
{
    (void)args;
    pthread_mutex_lock(&splash_lock);
    PlatformResult result = {.asInt = has_splash ? 1 : 0};
    pthread_mutex_unlock(&splash_lock);
    return result;
}

static PlatformResult on_first_frame_finish(const VeltDictionary *args)
{
    (void)args;
    pthread_mutex_lock(&splash_lock);
    first_frame_count++;
    int delay = finish_delay_milliseconds;
    pthread_mutex_unlock(&splash_lock);

    VeltDictionary *report = dictionary_new();
    if (report == NULL)
        last_error_set("out of memory reporting the splash screens finished");
    else
        callback_post("Velt.SlashManager", "OnAllSplashFinish", report, delay);
    dictionary_free(report);
    return (PlatformResult){.asInt = 0};
}

static const PlatformMethodEntry splash_methods[] = {
    {"hasSplash", RESULT_BOOL, has_splash_method},
    {"onFirstFrameFinish", RESULT_VOID, on_first_frame_finish},
};

const PlatformClass splash_manager_class = {
    "com/velt/lib/SplashManager",
    splash_methods,
    sizeof splash_methods / sizeof splash_methods[0],
};

void VeltcoreSplashConfigure(int32_t hasSplash, int32_t finishDelayMilliseconds)
{
    pthread_mutex_lock(&splash_lock);
    has_splash = hasSplash == 1;
    finish_delay_milliseconds = finishDelayMilliseconds > 0 ? finishDelayMilliseconds : 0;
    pthread_mutex_unlock(&splash_lock);
}

int32_t VeltcoreSplashFirstFrameCount(void)
{
    pthread_mutex_lock(&splash_lock);
    int count = first_frame_count;
    pthread_mutex_unlock(&splash_lock);
    return count;
}
