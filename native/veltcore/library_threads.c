#include "library_threads.h"

#include <pthread.h>
#include <stdlib.h>
#include <time.h>

#include "veltcore.h"

typedef struct Launch {
    LibraryTask task;
    void *state;
} Launch;

static pthread_mutex_t threads_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t threads_idle = PTHREAD_COND_INITIALIZER;
static int running_threads;

static void thread_finished(void)
{
    pthread_mutex_lock(&threads_lock);
    if (--running_threads == 0)
        pthread_cond_broadcast(&threads_idle);
    pthread_mutex_unlock(&threads_lock);
}

static void *run_launch(void *argument)
{
    Launch launch = *(Launch *)argument;
    free(argument);
    launch.task(launch.state);
    thread_finished();
    return NULL;
}

int library_thread_start(LibraryTask task, void *state)
{
    Launch *launch = malloc(sizeof(Launch));
    if (launch == NULL)
        return 0;
    *launch = (Launch){task, state};

    pthread_attr_t attributes;
    pthread_attr_init(&attributes);
    pthread_attr_setdetachstate(&attributes, PTHREAD_CREATE_DETACHED);

    // Counted before the thread exists, so a wait that starts right after this call sees it.
    pthread_mutex_lock(&threads_lock);
    running_threads++;
    pthread_mutex_unlock(&threads_lock);

    pthread_t thread;
    int failed = pthread_create(&thread, &attributes, run_launch, launch);
    pthread_attr_destroy(&attributes);
    if (failed) {
        free(launch);
        thread_finished();
        return 0;
    }
    return 1;
}

void VeltcoreWaitIdle(void)
{
    pthread_mutex_lock(&threads_lock);
    while (running_threads > 0)
        pthread_cond_wait(&threads_idle, &threads_lock);
    pthread_mutex_unlock(&threads_lock);
}

void library_sleep_milliseconds(int milliseconds)
{
    if (milliseconds <= 0)
        return;
    struct timespec remaining = {milliseconds / 1000, (long)(milliseconds % 1000) * 1000000L};
    while (nanosleep(&remaining, &remaining) != 0)
        ;
}
