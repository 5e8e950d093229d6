/*
 * What a simulated service keeps for the framework, each behind its own lock: whether it was
 * initialised and prepared, its other-info and sync-parameter stores, and the parameters of the
 * function call being built. Misuse (a missing key, a parameter outside a call) runs nothing and
 * leaves the reason in the last error.
 */
#include <stdlib.h>
#include <string.h>

#include "dictionary.h"
#include "last_error.h"
#include "services.h"

int service_ready(ServiceState *state, const char *entryPoint)
{
    pthread_mutex_lock(&state->lock);
    int initialised = state->initialised;
    int prepared = state->prepared;
    pthread_mutex_unlock(&state->lock);
    if (!initialised) {
        last_error_set("%s before the %s service was initialised", entryPoint, state->name);
        return 0;
    }
    if (!prepared) {
        last_error_set("%s before the %s service was prepared", entryPoint, state->name);
        return 0;
    }
    return 1;
}

void service_prepare(ServiceState *state, const char *entryPoint)
{
    pthread_mutex_lock(&state->lock);
    int initialised = state->initialised;
    if (initialised)
        state->prepared = 1;
    pthread_mutex_unlock(&state->lock);
    if (!initialised)
        last_error_set("%s before the %s service was initialised", entryPoint, state->name);
}

void service_set_flag(ServiceState *state, int *flag, int value)
{
    pthread_mutex_lock(&state->lock);
    *flag = value;
    pthread_mutex_unlock(&state->lock);
}

static void put(ServiceState *state, VeltDictionary **store, const char *what, const char *key, const char *value)
{
    if (key == NULL || value == NULL) {
        last_error_set("%s of the %s service needs a key and a value", what, state->name);
        return;
    }
    pthread_mutex_lock(&state->lock);
    if (*store == NULL)
        *store = dictionary_new();
    int stored = *store != NULL && dictionary_put(*store, key, value);
    pthread_mutex_unlock(&state->lock);
    if (!stored)
        last_error_set("out of memory keeping %s \"%s\" of the %s service", what, key, state->name);
}

static char *get(ServiceState *state, VeltDictionary *const *store, const char *what, const char *key)
{
    if (key == NULL) {
        last_error_set("%s of the %s service needs a key", what, state->name);
        return NULL;
    }
    pthread_mutex_lock(&state->lock);
    const char *value = dictionary_get(*store, key);
    char *copy = value != NULL ? strdup(value) : NULL;
    pthread_mutex_unlock(&state->lock);
    return copy;
}

void service_set_other_info(ServiceState *state, const char *key, const char *value)
{
    put(state, &state->otherInfo, "other info", key, value);
}

char *service_get_other_info(ServiceState *state, const char *key)
{
    return get(state, &state->otherInfo, "other info", key);
}

void service_set_sync_param(ServiceState *state, const char *key, const char *value)
{
    put(state, &state->syncParams, "a sync parameter", key, value);
}

char *service_get_sync_param(ServiceState *state, const char *key)
{
    return get(state, &state->syncParams, "a sync parameter", key);
}

static VeltDictionary *take(ServiceState *state, VeltDictionary **store)
{
    pthread_mutex_lock(&state->lock);
    VeltDictionary *taken = *store;
    *store = NULL;
    pthread_mutex_unlock(&state->lock);
    return taken;
}

void service_clean_sync_params(ServiceState *state)
{
    dictionary_free(take(state, &state->syncParams));
}

/* The copy is handed to the framework, which never releases it, as with every dictionary it receives. */
VeltDictionary *service_all_sync_params(ServiceState *state)
{
    pthread_mutex_lock(&state->lock);
    VeltDictionary *copy = state->syncParams != NULL ? dictionary_copy(state->syncParams) : dictionary_new();
    pthread_mutex_unlock(&state->lock);
    if (copy == NULL)
        last_error_set("out of memory listing the sync parameters of the %s service", state->name);
    return copy;
}

void service_call_begin(ServiceState *state)
{
    VeltDictionary *fresh = dictionary_new();
    if (fresh == NULL) {
        last_error_set("out of memory beginning a function call of the %s service", state->name);
        return;
    }
    pthread_mutex_lock(&state->lock);
    VeltDictionary *old = state->functionParams;
    state->functionParams = fresh;
    pthread_mutex_unlock(&state->lock);
    dictionary_free(old);
}

void service_add_function_param(ServiceState *state, const char *key, const char *value)
{
    if (key == NULL || value == NULL) {
        last_error_set("a function parameter of the %s service needs a key and a value", state->name);
        return;
    }
    pthread_mutex_lock(&state->lock);
    int open = state->functionParams != NULL;
    int stored = open && dictionary_put(state->functionParams, key, value);
    pthread_mutex_unlock(&state->lock);
    if (!open)
        last_error_set("function parameter \"%s\" of the %s service added outside a call (CallFuntionBegin first)", key,
                       state->name);
    else if (!stored)
        last_error_set("out of memory adding function parameter \"%s\" of the %s service", key, state->name);
}

int service_call_function(ServiceState *state, const char *name, VeltDictionary **params)
{
    *params = NULL;
    if (name == NULL) {
        last_error_set("a function call of the %s service needs a name", state->name);
        return 0;
    }
    int known = 0;
    for (const char *const *function = state->functions; *function != NULL; function++)
        known |= strcmp(*function, name) == 0;
    if (!known) {
        last_error_set("the %s service has no function \"%s\"", state->name, name);
        return 0;
    }
    pthread_mutex_lock(&state->lock);
    int open = state->functionParams != NULL;
    if (open)
        *params = dictionary_copy(state->functionParams);
    pthread_mutex_unlock(&state->lock);
    if (!open) {
        last_error_set("function \"%s\" of the %s service called outside a call (CallFuntionBegin first)", name, state->name);
        return 0;
    }
    return 1;
}

void service_call_end(ServiceState *state)
{
    dictionary_free(take(state, &state->functionParams));
}

void service_reset(ServiceState *state)
{
    dictionary_free(take(state, &state->otherInfo));
    dictionary_free(take(state, &state->syncParams));
    dictionary_free(take(state, &state->functionParams));
    service_set_flag(state, &state->prepared, 0);
}
