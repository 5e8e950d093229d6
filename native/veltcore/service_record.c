/*
 * The record of every service call, in the order the calls arrived, one line each:
 * the entry point and its arguments, as in CPurchaseSetPrice(0.99) or CAccountSetOtherInfo("a", "b").
 */
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "last_error.h"
#include "services.h"

static pthread_mutex_t record_lock = PTHREAD_MUTEX_INITIALIZER;
static char *lines;
static size_t lines_length;

static void append(RecordLine *line, const char *format, ...) __attribute__((format(printf, 2, 3)));

static void append(RecordLine *line, const char *format, ...)
{
    if (line->length >= sizeof line->text - 1)
        return;
    va_list arguments;
    va_start(arguments, format);
    int written = vsnprintf(line->text + line->length, sizeof line->text - line->length, format, arguments);
    va_end(arguments);
    if (written > 0)
        line->length += (size_t)written;
    if (line->length > sizeof line->text - 1)
        line->length = sizeof line->text - 1;
}

static void store(const char *text, size_t length);

static void separate(RecordLine *line)
{
    append(line, "%s", line->arguments++ > 0 ? ", " : "");
}

void record_begin(RecordLine *line, const char *entryPoint)
{
    last_error_clear();
    line->length = 0;
    line->arguments = 0;
    append(line, "%s(", entryPoint);
}

void record_text(RecordLine *line, const char *text)
{
    separate(line);
    if (text == NULL)
        append(line, "null");
    else
        append(line, "\"%s\"", text);
}

void record_int(RecordLine *line, long long value)
{
    separate(line);
    append(line, "%lld", value);
}

void record_double(RecordLine *line, double value)
{
    separate(line);
    append(line, "%.10g", value);
}

void record_texts(const char *entryPoint, int count, ...)
{
    RecordLine line;
    record_begin(&line, entryPoint);
    va_list arguments;
    va_start(arguments, count);
    for (int i = 0; i < count; i++)
        record_text(&line, va_arg(arguments, const char *));
    va_end(arguments);
    record_end(&line);
}

static void store(const char *text, size_t length)
{
    pthread_mutex_lock(&record_lock);
    char *grown = realloc(lines, lines_length + length + 2);
    if (grown != NULL) {
        memcpy(grown + lines_length, text, length);
        lines_length += length;
        grown[lines_length++] = '\n';
        grown[lines_length] = '\0';
        lines = grown;
    }
    pthread_mutex_unlock(&record_lock);
    if (grown == NULL)
        fprintf(stderr, "veltcore: out of memory recording %.*s\n", (int)length, text);
}

void record_end(RecordLine *line)
{
    append(line, ")");
    store(line->text, line->length);
}

void record_event(const char *format, ...)
{
    char text[1024];
    va_list arguments;
    va_start(arguments, format);
    int written = vsnprintf(text, sizeof text, format, arguments);
    va_end(arguments);
    if (written < 0)
        return;
    size_t length = (size_t)written < sizeof text ? (size_t)written : sizeof text - 1;
    fprintf(stderr, "veltcore: %s\n", text);
    store(text, length);
}

char *VeltcoreServiceCalls(void)
{
    pthread_mutex_lock(&record_lock);
    char *copy = strdup(lines != NULL ? lines : "");
    pthread_mutex_unlock(&record_lock);
    return copy;
}

void service_record_reset(void)
{
    pthread_mutex_lock(&record_lock);
    free(lines);
    lines = NULL;
    lines_length = 0;
    pthread_mutex_unlock(&record_lock);
}

void VeltcoreServicesReset(void)
{
    service_settings_reset();
    service_record_reset();
    account_reset();
    purchase_reset();
    push_reset();
}
