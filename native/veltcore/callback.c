#include "callback.h"

#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "dictionary.h"
#include "last_error.h"
#include "library_threads.h"

typedef struct PendingCall {
    char *className;
    char *methodName;
    VeltDictionary *dict;
    int delayMilliseconds;
    int count;
} PendingCall;

static pthread_mutex_t callback_lock = PTHREAD_MUTEX_INITIALIZER;
static CNativeBridgeCallbackFunction registered_callback;

void CNativeBridgeSetCallback(CNativeBridgeCallbackFunction callback)
{
    pthread_mutex_lock(&callback_lock);
    registered_callback = callback;
    pthread_mutex_unlock(&callback_lock);
}

static CNativeBridgeCallbackFunction current_callback(void)
{
    pthread_mutex_lock(&callback_lock);
    CNativeBridgeCallbackFunction callback = registered_callback;
    pthread_mutex_unlock(&callback_lock);
    return callback;
}

static void free_pending(PendingCall *call)
{
    free(call->className);
    free(call->methodName);
    dictionary_free(call->dict);
    free(call);
}

/* On the library thread: the callback is called outside the lock, and the parameters die with the call. */
static void deliver(void *state)
{
    PendingCall *call = state;
    if (call->delayMilliseconds > 0)
        library_sleep_milliseconds(call->delayMilliseconds);
    for (int i = 0; i < call->count; i++) {
        CNativeBridgeCallbackFunction callback = current_callback();
        if (callback != NULL)
            callback(call->className, call->methodName, call->dict);
        else
            fprintf(stderr, "veltcore: no callback registered, dropped %s.%s\n", call->className, call->methodName);
    }
    free_pending(call);
}

static int post_calls(const char *className, const char *methodName, const VeltDictionary *dict, int delayMilliseconds, int count)
{
    if (className == NULL || methodName == NULL) {
        last_error_set("a platform call needs a class name and a method name");
        return 0;
    }
    if (current_callback() == NULL) {
        last_error_set("no callback registered for %s.%s", className, methodName);
        return 0;
    }
    PendingCall *call = calloc(1, sizeof(PendingCall));
    if (call == NULL) {
        last_error_set("out of memory posting %s.%s", className, methodName);
        return 0;
    }
    call->className = strdup(className);
    call->methodName = strdup(methodName);
    call->dict = dictionary_copy(dict);
    call->delayMilliseconds = delayMilliseconds;
    call->count = count;
    if (call->className == NULL || call->methodName == NULL || (dict != NULL && call->dict == NULL)) {
        free_pending(call);
        last_error_set("out of memory posting %s.%s", className, methodName);
        return 0;
    }
    if (!library_thread_start(deliver, call)) {
        free_pending(call);
        last_error_set("no thread could be started for %s.%s", className, methodName);
        return 0;
    }
    return 1;
}

int callback_post(const char *className, const char *methodName, const VeltDictionary *dict, int delayMilliseconds)
{
    return post_calls(className, methodName, dict, delayMilliseconds, 1);
}

int32_t VeltcorePostCallback(const char *className, const char *methodName, VeltDictionary *dict)
{
    last_error_clear();
    return callback_post(className, methodName, dict, 0);
}

int32_t VeltcorePostCallbacks(const char *className, const char *methodName, VeltDictionary *dict, int32_t count)
{
    last_error_clear();
    if (count < 1) {
        last_error_set("a burst of platform calls needs a count of 1 or more, not %d", count);
        return 0;
    }
    return post_calls(className, methodName, dict, 0, count);
}
