/*
 * What the simulated SDK services share: their settings (outcomes and delays set by tests and the
 * runner), the record of every call for reading back, and the state each service keeps for the
 * framework (other info, sync parameters, the function-call protocol).
 */
#ifndef VELTCORE_SERVICES_H
#define VELTCORE_SERVICES_H

#include <pthread.h>
#include <stddef.h>

#include "veltcore.h"

/* The setting's text (malloc'd, never NULL) or its whole-number value; unknown keys abort nothing and read as "" or 0. */
char *service_setting_text(const char *key);
int service_setting_int(const char *key);
/* 1 when the setting holds exactly this text. */
int service_setting_is(const char *key, const char *text);

/* One recorded call: begin clears the thread's last error, then arguments in order, then end stores the line. */
typedef struct RecordLine {
    char text[1024];
    size_t length;
    int arguments;
} RecordLine;

void record_begin(RecordLine *line, const char *entryPoint);
void record_text(RecordLine *line, const char *text);
void record_int(RecordLine *line, long long value);
void record_double(RecordLine *line, double value);
void record_end(RecordLine *line);
/* A whole call whose arguments are all texts: record_texts("CAccountSetOtherInfo", 2, key, value). */
void record_texts(const char *entryPoint, int count, ...);
/* A line the simulation writes about itself ("notification shown ..."), also to standard error. */
void record_event(const char *format, ...) __attribute__((format(printf, 1, 2)));

typedef struct ServiceState {
    const char *name;
    const char *const *functions; /* the names CallFunction knows, NULL-terminated */
    pthread_mutex_t lock;
    int initialised;
    int prepared;
    VeltDictionary *otherInfo;
    VeltDictionary *syncParams;
    VeltDictionary *functionParams;
} ServiceState;

#define SERVICE_STATE(serviceName, functionNames) \
    {.name = (serviceName), .functions = (functionNames), .lock = PTHREAD_MUTEX_INITIALIZER}

/* 1 when the service was initialised and prepared; otherwise 0 with the last error naming the call. */
int service_ready(ServiceState *state, const char *entryPoint);
/* Prepares an initialised service; before initialisation the last error names the call. */
void service_prepare(ServiceState *state, const char *entryPoint);
void service_set_flag(ServiceState *state, int *flag, int value);
void service_set_other_info(ServiceState *state, const char *key, const char *value);
char *service_get_other_info(ServiceState *state, const char *key);
void service_set_sync_param(ServiceState *state, const char *key, const char *value);
char *service_get_sync_param(ServiceState *state, const char *key);
void service_clean_sync_params(ServiceState *state);
VeltDictionary *service_all_sync_params(ServiceState *state);
void service_call_begin(ServiceState *state);
void service_add_function_param(ServiceState *state, const char *key, const char *value);
/* 1 when the name is one the service knows (the caller then runs it); the parameters are handed over in *params. */
int service_call_function(ServiceState *state, const char *name, VeltDictionary **params);
void service_call_end(ServiceState *state);
/* Forgets what the service kept for the game (prepared, stores, calls); its initialisation and callbacks stay with the framework. */
void service_reset(ServiceState *state);

void service_settings_reset(void);
void service_record_reset(void);

/* The services' own resets, run by VeltcoreServicesReset. */
void account_reset(void);
void purchase_reset(void);
void push_reset(void);

#endif
