/*
 * The push service: Prepare issues a device token; LocalPush schedules a local notification that a
 * library thread shows (records) when its time, in seconds from now, has passed, unless it was
 * cancelled or scheduled again under the same key first. A repeat unit is recorded; the desktop
 * shows the first notification only.
 */
#include <errno.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#include "dictionary.h"
#include "last_error.h"
#include "library_threads.h"
#include "services.h"

typedef struct Notification {
    char *key;
    char *content;
    int repeatUnit;
    struct timespec due;
    int cancelled;
    struct Notification *next;
} Notification;

static const char *const push_functions[] = {"clearAll", NULL};
static ServiceState push = SERVICE_STATE("push", push_functions);
static pthread_cond_t schedule_changed = PTHREAD_COND_INITIALIZER;
static Notification *scheduled; /* guarded by push.lock */
static int tokens;

static void unlink_notification(Notification *notification)
{
    for (Notification **link = &scheduled; *link != NULL; link = &(*link)->next) {
        if (*link == notification) {
            *link = notification->next;
            return;
        }
    }
}

/* Cancels the scheduled notifications with this key, or every one for NULL; the lock is held. */
static int cancel_locked(const char *key)
{
    int cancelled = 0;
    for (Notification *notification = scheduled; notification != NULL; notification = notification->next) {
        if (!notification->cancelled && (key == NULL || strcmp(notification->key, key) == 0)) {
            notification->cancelled = 1;
            cancelled++;
        }
    }
    pthread_cond_broadcast(&schedule_changed);
    return cancelled;
}

static void show_when_due(void *state)
{
    Notification *notification = state;
    pthread_mutex_lock(&push.lock);
    int waited = 0;
    while (!notification->cancelled && waited != ETIMEDOUT)
        waited = pthread_cond_timedwait(&schedule_changed, &push.lock, &notification->due);
    int shown = !notification->cancelled;
    unlink_notification(notification);
    pthread_mutex_unlock(&push.lock);
    if (shown)
        record_event("push notification shown: %s \"%s\" (repeat unit %d)", notification->key, notification->content,
                     notification->repeatUnit);
    free(notification->key);
    free(notification->content);
    free(notification);
}

static int parse_seconds(const char *text, double *seconds)
{
    char *end;
    *seconds = text != NULL ? strtod(text, &end) : -1;
    return text != NULL && *text != '\0' && *end == '\0' && *seconds >= 0 && *seconds < 365.0 * 24 * 3600;
}

void CPushPrepare(void)
{
    record_texts("CPushPrepare", 0);
    pthread_mutex_lock(&push.lock);
    push.initialised = 1;
    push.prepared = 1;
    int token = ++tokens;
    pthread_mutex_unlock(&push.lock);
    record_event("push token issued: desktop-push-%04d", token);
}

void CPushSetOtherInfo(const char *key, const char *value)
{
    record_texts("CPushSetOtherInfo", 2, key, value);
    service_set_other_info(&push, key, value);
}

void CPushCallFuntionBegin(void)
{
    record_texts("CPushCallFuntionBegin", 0);
    service_call_begin(&push);
}

void CPushAddFunctionParam(const char *key, const char *value)
{
    record_texts("CPushAddFunctionParam", 2, key, value);
    service_add_function_param(&push, key, value);
}

/* "clearAll": every scheduled notification is cancelled. */
void CPushCallFunction(const char *name)
{
    record_texts("CPushCallFunction", 1, name);
    VeltDictionary *params;
    if (!service_call_function(&push, name, &params))
        return;
    dictionary_free(params);
    pthread_mutex_lock(&push.lock);
    int cancelled = cancel_locked(NULL);
    pthread_mutex_unlock(&push.lock);
    record_event("push notifications cleared: %d", cancelled);
}

void CPushCallFunctionEnd(void)
{
    record_texts("CPushCallFunctionEnd", 0);
    service_call_end(&push);
}

void CPushCancelPush(const char *key)
{
    record_texts("CPushCancelPush", 1, key);
    if (key == NULL) {
        last_error_set("CPushCancelPush needs a key");
        return;
    }
    pthread_mutex_lock(&push.lock);
    cancel_locked(key);
    pthread_mutex_unlock(&push.lock);
}

void CPushLocalPush(const char *key, const char *content, const char *time, int32_t repeatUnit)
{
    RecordLine line;
    record_begin(&line, "CPushLocalPush");
    record_text(&line, key);
    record_text(&line, content);
    record_text(&line, time);
    record_int(&line, repeatUnit);
    record_end(&line);
    if (!service_ready(&push, "CPushLocalPush"))
        return;
    double seconds;
    if (key == NULL || content == NULL || !parse_seconds(time, &seconds)) {
        last_error_set("CPushLocalPush needs a key, a content and a time in seconds from now (0 up to a year), not \"%s\"",
                       time != NULL ? time : "null");
        return;
    }
    Notification *notification = calloc(1, sizeof(Notification));
    if (notification == NULL || (notification->key = strdup(key)) == NULL ||
        (notification->content = strdup(content)) == NULL) {
        if (notification != NULL)
            free(notification->key);
        free(notification);
        last_error_set("out of memory scheduling notification \"%s\"", key);
        return;
    }
    notification->repeatUnit = repeatUnit;
    clock_gettime(CLOCK_REALTIME, &notification->due);
    long long due = (long long)notification->due.tv_nsec + (long long)(seconds * 1e9);
    notification->due.tv_sec += (time_t)(due / 1000000000LL);
    notification->due.tv_nsec = (long)(due % 1000000000LL);

    pthread_mutex_lock(&push.lock);
    cancel_locked(key);
    notification->next = scheduled;
    scheduled = notification;
    pthread_mutex_unlock(&push.lock);
    if (!library_thread_start(show_when_due, notification)) {
        pthread_mutex_lock(&push.lock);
        unlink_notification(notification);
        pthread_mutex_unlock(&push.lock);
        free(notification->key);
        free(notification->content);
        free(notification);
        last_error_set("no thread could be started for notification \"%s\"", key);
    }
}

void push_reset(void)
{
    pthread_mutex_lock(&push.lock);
    cancel_locked(NULL);
    tokens = 0;
    pthread_mutex_unlock(&push.lock);
    service_reset(&push);
}
